namespace Kethrune.Contracts;

/// <summary>A scene that holds its HUD's buttons back at times (a board while its figure walks): the HUD asks before acting.</summary>
public interface IHudInteraction
{
    bool HUDInteractionEnabled { get; }
}
