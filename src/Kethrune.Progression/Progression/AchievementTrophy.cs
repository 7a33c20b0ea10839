/*
 * Animates one trophy slot through tweens on its child objects. The builder creates the socket,
 * shine, trophy and six sparks, and hides all but the socket. The pop-in shows the trophy and
 * starts the sparks alongside it, while the shine is a separate effect that hides itself when its
 * tween completes. Each effect first resets its start pose and stops running tweens, so it can be
 * replayed midway.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Progression;

/// <summary>One trophy of an entry: its empty socket, the trophy picture shown once claimed, a shine and a flourish.</summary>
public sealed class AchievementTrophy : Behaviour
{
    public const float PopInSeconds = 0.5f;
    public const float ShineSeconds = 0.8f;

    public GameObject? TrophyObject;
    public GameObject? SlotObject;
    public SpriteRenderer? Shine;
    public GameObject? Flourish;

    /// <summary>Shows the trophy at three quarters, bursts the flourish and grows it to full size with an elastic ease.</summary>
    public void PlayPopInSequence(Action? onFinish)
    {
        if (TrophyObject == null)
        {
            // Without a trophy object there is nothing to animate, so the callback runs at once
            // and a caller waiting on it still continues.
            onFinish?.Invoke();
            return;
        }
        TrophyObject.SetActive(true);
        TrophyObject.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        PlayFlourish();
        // Ends an earlier pop-in on the same object, which would otherwise keep writing its scale
        // against the new tween.
        Tween.StopAll(TrophyObject);
        var t = Tween.ScaleTo(TrophyObject, new Vector3(1, 1, 1), PopInSeconds).SetEase(Ease.OutElastic);
        if (onFinish != null) t.OnComplete(onFinish);
    }

    private void PlayFlourish()
    {
        if (Flourish == null) return;
        Flourish.SetActive(true);
        int i = 0;
        foreach (var spark in Flourish.Children)
        {
            // Steps of 60 degrees spread six sparks over a full circle. Spark 1 flies to about
            // (23, 40), at radius 46.
            float angle = i++ * MathF.PI / 3;
            spark.Transform.LocalPosition = new Vector3(0, 0, -1);
            spark.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
            Tween.StopAll(spark);
            Tween.MoveLocalTo(spark, new Vector3(MathF.Cos(angle) * 46, MathF.Sin(angle) * 46, -1), 0.45f).SetEase(Ease.OutExpo);
            Tween.ScaleTo(spark, new Vector3(0.05f, 0.05f, 1), 0.6f).SetEase(Ease.InExpo);
        }
    }

    public void PlayShine()
    {
        if (Shine == null) return;
        Shine.gameObject.SetActive(true);
        Shine.gameObject.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        Tween.StopAll(Shine.gameObject);
        // Grows from 0.3 to 1.2, then hides the shine through the same method that callers can use
        // to cut it short.
        Tween.ScaleTo(Shine.gameObject, new Vector3(1.2f, 1.2f, 1), ShineSeconds).SetEase(Ease.OutSine).OnComplete(TurnOffShine);
    }

    public void TurnOffShine()
    {
        if (Shine == null) return;
        Tween.StopAll(Shine.gameObject);
        Shine.gameObject.SetActive(false);
    }

    public static AchievementTrophy Build(GameObject parent, string name, int rank, Vector3 at, float size)
    {
        var root = parent.AddChild(name);
        root.Transform.LocalPosition = at;
        var t = root.AddComponent<AchievementTrophy>();
        t.SlotObject = AchievementArt.Sprite(root, "Slot", "trophy_slot", Vector3.Zero, size, size).gameObject;
        t.Shine = AchievementArt.Sprite(root, "Shine", "trophy_shine", new Vector3(0, 0, -0.5f), size * 1.4f, size * 1.4f);
        t.Shine.gameObject.SetActive(false);
        t.TrophyObject = AchievementArt.Sprite(root, "Trophy", AchievementArt.TrophyFor(rank), new Vector3(0, 0, -1), size, size).gameObject;
        t.TrophyObject.SetActive(false);
        t.Flourish = root.AddChild("Flourish");
        t.Flourish.Transform.LocalPosition = new Vector3(0, 0, -2);
        // The count matches the flourish's angle step of a sixth of a turn; a seventh spark would
        // land on the first.
        for (int i = 0; i < 6; i++) AchievementArt.Sprite(t.Flourish, "Spark" + i, "flourish", new Vector3(0, 0, -1), 40, 40);
        t.Flourish.SetActive(false);
        return t;
    }
}
