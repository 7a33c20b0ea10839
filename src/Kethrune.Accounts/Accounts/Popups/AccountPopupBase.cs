using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>What the e-mail and screen-name popups share: the error labels, the waiting screen and the server calls.</summary>
public abstract class AccountPopupBase : PopupBehavior
{
    protected AccountPopupBase(GameContext game) => Game = game;

    /// <summary>What the popup reads of the shell, handed over by its layout.</summary>
    protected GameContext Game { get; }

    protected const string Section = "AccountPopups";
    public const string WaitingKey = "server_searching_body";
    public static readonly Color ErrorColor = new(1f, 0.42f, 0.38f);

    public GameTextMesh? SearchingText;

    /// <summary>A server call is out; presses that would send another are ignored until it is answered.</summary>
    public bool Waiting { get; protected set; }

    protected UserIdentificationManager? Manager => UserIdentificationManager.Of(Game);

    protected static void Hide(GameTextMesh? label) => label?.gameObject.SetActive(false);

    protected static void ShowError(GameTextMesh? label, string text)
    {
        if (label == null) return;
        label.gameObject.SetActive(true);
        label.color = ErrorColor;
        UIFactory.SetText(label, text);
    }

    /// <summary>Shows the waiting screen and queues the call; a call that finally fails closes it and shows <paramref name="failed"/>.</summary>
    protected void Send(BaseTransaction transaction, Action failed)
    {
        Waiting = true;
        WaitingScreen.OpenScreen(QZ.Loc(WaitingKey));
        Hide(SearchingText);
        transaction.FailureCallback = t =>
        {
            GameLog.warn(transaction.Method + " failed: " + (t.FailureMessage ?? "no answer"), Section);
            Answered(failed);
        };
        PlayerTransactions.Queue(transaction);
    }

    /// <summary>Closes the waiting screen, then runs the result step (only while the popup is still open).</summary>
    protected void Answered(Action then)
    {
        WaitingScreen.CloseScreen(() =>
        {
            Waiting = false;
            if (IsAlive) then();
        });
    }

    protected void Count(string name, string? kingdom = null) => Game.Get<IAnalytics>().Count(name, kingdom);

    protected void Play(string clip) => Game.SoundManager?.PlayClip(clip);

    /// <summary>The generic refusal for a call that got no answer.</summary>
    protected static void ShowNoAnswer() => OKPopupBehavior.Open(QZ.Loc("login_error_title"), QZ.Loc("server_no_answer_body"));

    /// <summary>The e-mail popups' start: no social buttons without a social login, no labels until a check, the first field focused.</summary>
    protected void SetupUI(TextField? first, params GameTextMesh?[] labels)
    {
        SocialLogin.HideUnavailable(gameObject);
        Hide(SearchingText);
        foreach (var label in labels) Hide(label);
        first?.Focus();
    }

    public override void CleanUp() => gameObject.Destroy();

    // Return in a field of the popup.
    public void OnTextFieldSubmit(TextField field) => onKeyboardDone();

    public virtual void onKeyboardDone() { }
}
