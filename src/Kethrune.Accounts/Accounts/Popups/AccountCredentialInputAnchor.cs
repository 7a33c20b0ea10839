using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Accounts.Popups;

/// <summary>The panel with the account-name and PIN fields, shown in front of the creation or login popup.</summary>
public sealed class AccountCredentialInputAnchor : NameAndPinPopup
{
    public AccountCredentialInputAnchor(GameContext game) : base(game) { }

    public const string NAME = "AccountCredentialInputAnchor";

    public TextField? AccountCreateSN, AccountCreatePIN;

    /// <summary>The suggested name, which counts as not typed at login.</summary>
    public string NameDefault = "";
    /// <summary>The suggested PIN, which counts as not typed at login. It is never put in the field: a masked suggestion cannot be read.</summary>
    public string PinDefault = "";

    /// <summary>The host's input panel, made hidden the first time it is asked for.</summary>
    public static AccountCredentialInputAnchor? Of(GameContext game) => Single(ref S(game).Input, NAME);

    public string GetUserId() => AccountCreateSN?.Text ?? "";

    public string GetUserPIN() => AccountCreatePIN?.Text ?? "";

    /// <summary>A generated name in the name field and a random PIN from 1000 to 9998 as the PIN's default.</summary>
    public void PopulateDefaults()
    {
        PinDefault = RandomPin(GameRandom.Source);
        NameDefault = FantasyNameGenerator.GenerateName();
        if (AccountCreateSN != null) AccountCreateSN.Text = NameDefault;
    }

    public static string RandomPin(Random random) => random.Next(1000, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void OnUpdateSN() { }

    public override void Show()
    {
        base.Show();
        AccountCreateSN?.Focus();
    }
}
