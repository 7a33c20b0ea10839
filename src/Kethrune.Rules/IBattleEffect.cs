namespace Kethrune.Rules;

/// <summary>A shown effect the rules switch on and off with its buff.</summary>
public interface IBattleEffect
{
    void SetActive(bool active);
    void Destroy();
}
