using System.Numerics;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>
/// One member's row in the guild hall, a card with two faces: the front says who the member is, the back holds the
/// actions. Turning it over spins the shown face about the row's horizontal axis until it is edge-on, then brings the
/// other face round from edge-on to flat.
/// </summary>
public sealed class GuildMemberEntry : Behaviour
{
    private readonly GameContext m_game;

    public GuildMemberEntry(GameContext game) => m_game = game;

    public const string FlipClip = "UI_card_swap_01";
    /// <summary>Each half of a turn, in seconds.</summary>
    public const float HalfTurn = 0.2f;

    public GuildMember? Member;
    public GameObject? Front, Back;
    public bool IsFrontShown { get; private set; } = true;
    private Tween? _turn;

    /// <summary>Whether a turn is under way.</summary>
    public bool Turning => _turn is { IsRunning: true };

    public static GuildMemberEntry Build(GameContext game, GameObject row, GuildMember member, bool backShown)
    {
        var entry = row.AddComponent(new GuildMemberEntry(game));
        entry.Member = member;
        entry.Front = row.AddChild("Front");
        entry.Back = row.AddChild("Back");
        if (backShown) entry.ShowBack();
        else entry.Back.SetActive(false);
        return entry;
    }

    /// <summary>The back at once, no turn.</summary>
    public void ShowBack()
    {
        if (!IsFrontShown) return;
        Settle(front: false);
    }

    /// <summary>The front at once, no turn.</summary>
    public void ShowFront()
    {
        if (IsFrontShown) return;
        Settle(front: true);
    }

    private void Settle(bool front)
    {
        _turn?.Stop();
        _turn = null;
        IsFrontShown = front;
        UpdateFrontRotation(0);
        UpdateBackRotation(0);
        Front?.SetActive(front);
        Back?.SetActive(!front);
    }

    public void AnimateFlipFrontToBack()
    {
        if (!IsFrontShown || Front == null || Back == null) return;
        Begin();
        IsFrontShown = false;
        UpdateFrontRotation(0);
        UpdateBackRotation(90);
        _turn = Tween.Value(gameObject, 0, 90, HalfTurn, UpdateFrontRotation).OnComplete(AnimateFlipFrontToBackPart2);
    }

    public void AnimateFlipFrontToBackPart2()
    {
        Front?.SetActive(false);
        Back?.SetActive(true);
        UpdateBackRotation(90);
        _turn = Tween.Value(gameObject, 90, 0, HalfTurn, UpdateBackRotation);
    }

    public void AnimateFlipBackToFront()
    {
        if (IsFrontShown || Front == null || Back == null) return;
        Begin();
        IsFrontShown = true;
        UpdateFrontRotation(90);
        UpdateBackRotation(0);
        _turn = Tween.Value(gameObject, 0, 90, HalfTurn, UpdateBackRotation).OnComplete(AnimateFlipBackToFrontPart2);
    }

    public void AnimateFlipBackToFrontPart2()
    {
        Back?.SetActive(false);
        Front?.SetActive(true);
        UpdateFrontRotation(90);
        _turn = Tween.Value(gameObject, 90, 0, HalfTurn, UpdateFrontRotation);
    }

    private void Begin()
    {
        // A turn asked for mid-turn starts from the faces as they stand, not from the old turn's end.
        _turn?.Stop();
        m_game.SoundManager?.PlayClip(FlipClip);
    }

    public void UpdateFrontRotation(float angle) => Rotate(Front, angle);

    public void UpdateBackRotation(float angle) => Rotate(Back, angle);

    private static void Rotate(GameObject? face, float angle)
    {
        if (face is { IsAlive: true }) face.Transform.LocalEulerAngles = new Vector3(angle, 0, 0);
    }
}
