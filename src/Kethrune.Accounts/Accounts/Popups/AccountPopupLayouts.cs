/*
 * Builds the account popups in code, as trees of objects with texts, fields and buttons.
 * RegisterAll hands out one layout function per popup name, and Create later asks ObjectTemplates
 * for an instance by that name and returns its behaviour. A layout makes the root, attaches the
 * popup component to it, adds the pieces through the small helpers here and stores in the
 * component those pieces the popup has to reach later. Buttons name their handler as text and look
 * for it on the root, so component and handlers belong on the same object. The creation and login
 * popups have no fields of their own: InputAnchorLayout makes these as a separate panel, placed to
 * fit over NameAndPinLayout.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Accounts.Popups;

/// <summary>
/// The object templates of the account popups: a panel on the dialog layer with its texts, text fields (passwords and
/// PINs in password mode) and buttons bound to the popup's handlers by name.
/// </summary>
public static class AccountPopupLayouts
{
    /// <summary>
    /// The same ten names that RegisterAll registers. Neither list is derived from the other, so a
    /// popup that is added or renamed has to be changed in both.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        CreateAccountPopup.NAME, EmailLoginPopup.NAME, ResetPasswordPopup.NAME, CreateScreennamePopup.NAME,
        AccountSetupPopup.NAME, AccountCreationPopup.NAME, LoginPopup.NAME, AccountCredentialInputAnchor.NAME, SignedOutPopup.NAME, SetPasswordPopup.NAME,
    ];

    /// <summary>
    /// Passes the layouts as functions, so nothing is built here. Each one takes a parent, which
    /// may be null, and returns the finished root.
    /// </summary>
    public static void RegisterAll(Action<string, Func<GameObject?, GameObject>> register)
    {
        register(CreateAccountPopup.NAME, CreateAccountLayout);
        register(EmailLoginPopup.NAME, EmailLoginLayout);
        register(ResetPasswordPopup.NAME, ResetPasswordLayout);
        register(CreateScreennamePopup.NAME, ScreennameLayout);
        register(AccountSetupPopup.NAME, AccountSetupLayout);
        register(AccountCreationPopup.NAME, AccountCreationLayout);
        register(LoginPopup.NAME, LoginLayout);
        register(AccountCredentialInputAnchor.NAME, InputAnchorLayout);
        register(SignedOutPopup.NAME, SignedOutLayout);
        register(SetPasswordPopup.NAME, SetPasswordLayout);
    }

    /// <summary>
    /// Makes the popup but does not open it; that is left to the caller, as in
    /// CreateAccountPopup.Open. The result is null when there is no instance for the name or when
    /// the instance lacks a T, so callers have to check it.
    /// </summary>
    public static T? Create<T>(string name) where T : Behaviour
    {
        var go = ObjectTemplates.Instantiate(name);
        if (go == null) return null;
        var behaviour = go.GetComponent<T>();
        // Name and T are chosen separately by the caller, so the compiler cannot catch a pair that
        // does not match. The instance is destroyed then, because no caller gets a reference with
        // which to remove it.
        if (behaviour == null)
        {
            GameLog.error("Layout " + name + " has no " + typeof(T).Name, "AccountPopups");
            go.Destroy();
        }
        return behaviour;
    }

    // ---- pieces ----

    private static GameTextMesh Title(GameObject root, float height, string key, float width) =>
        UIFactory.Text(root, "Title", new Vector3(0, height / 2 - 44, -2), 32, key, width - 140, 48, 1, bold: true);

    /// <summary>
    /// The height and the line count go together: a longer text passes a larger pair, such as 90
    /// with 3 lines or 110 with 4.
    /// </summary>
    private static GameTextMesh Body(GameObject root, float y, string key, float width, float height = 60, int lines = 2)
    {
        var body = UIFactory.Text(root, "Body", new Vector3(0, y, -2), 20, key, width - 90, height, lines);
        body.color = new Color(0.92f, 0.92f, 0.95f);
        // The colour is changed after UIFactory.Text has made the label, so the change is
        // committed here.
        body.Commit();
        return body;
    }

    /// <summary>A line under a field or the buttons for errors and status; starts hidden.</summary>
    private static GameTextMesh Status(GameObject root, string name, Vector3 at, float width, int size = 19)
    {
        // The text stays empty until AccountPopupBase.ShowError fills it, makes the label active
        // and sets ErrorColor, which has the same value as the colour given here.
        var text = UIFactory.Text(root, name, at, size, "", width, 28, 1);
        text.color = new Color(1f, 0.42f, 0.38f);
        text.Commit();
        text.gameObject.SetActive(false);
        return text;
    }

    /// <summary>A caption on the left and a text field on a frame to its right.</summary>
    public static TextField Field(GameObject root, string name, float y, string captionKey, bool password, string placeholderKey,
        float fieldWidth = 380, float x = 70)
    {
        // The caption's place follows from the field's: with the defaults it is at 70 - 190 - 110
        // = -230, while the field's left edge is at 70 - 190 = -120. A wider field therefore
        // pushes its caption further left.
        var caption = UIFactory.Text(root, name + "Caption", new Vector3(x - fieldWidth / 2 - 110, y, -2), 22, captionKey, 190, 40, 1, bold: true);
        caption.anchor = GameTextMeshAnchor.MiddleRight;
        // The anchor is changed on a label that already exists, so it is marked as changed before
        // Commit.
        caption.anchorDirty = true;
        caption.Commit();
        // The frame is 8 larger than the field both ways, which shows as a border of 4 on each
        // side. Its depth of -1.5 lies between the panel at -1 and the field at -2.
        UIFactory.Panel(root, name + "Frame", fieldWidth + 8, 56, new Vector3(x, y, -1.5f), "frame_common");
        var go = root.AddChild(name);
        go.Transform.LocalPosition = new Vector3(x, y, -2);
        var rect = go.AddComponent<UIRect>();
        rect.Width = fieldWidth;
        rect.Height = 48;
        // The collider repeats the size of the rect above; change the two together, or the area
        // that reacts to a press no longer matches the field that is drawn.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(fieldWidth, 48);
        var field = go.AddComponent<TextField>();
        field.FontSize = 22;
        field.Password = password;
        // A general limit; layouts that need a shorter one overwrite it on the returned field.
        field.MaxLength = 254;
        // Unlike the caption, which is passed on as a key, the placeholder is translated here. An
        // empty key gives an empty placeholder without a lookup.
        field.Placeholder = placeholderKey.Length == 0 ? "" : QZ.Loc(placeholderKey);
        // The field's messages go to the root, where the popup component sits, and not to the
        // field's own object.
        field.MessageTarget = root;
        return field;
    }

    /// <summary>
    /// The root is passed twice, as the parent and as the object that gets the click. The handler
    /// is a method name, which is why callers use nameof: a renamed method then still matches.
    /// </summary>
    private static GameButton Button(GameObject root, string name, Vector3 at, float width, string sprite, string handler, string labelKey) =>
        UIFactory.Button(root, name, at, width, 68, sprite, root, handler, labelKey, 22);

    // ---- the e-mail popups ----

    private static GameObject CreateAccountLayout(GameObject? parent)
    {
        // Positions count from the panel's centre, so the edges are at half of w and h. Here the
        // title is at 560 / 2 - 44 = 236 and the close button at 344, 244.
        const float w = 760, h = 560;
        var root = PopupLayouts.Root(CreateAccountPopup.NAME, parent);
        // The component is attached first because the lines below store the pieces in its fields.
        // Its context comes from the root's own host, so the popup works with the host it was made
        // in.
        var popup = root.AddComponent(new CreateAccountPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        Title(root, h, "create_account_title", w);
        Body(root, 170, "create_account_body", w);
        popup.EmailTextField = Field(root, "EmailTextField", 90, "login_email_caption", false, "login_email_hint");
        // The error label has the same x as its field and sits 42 below it, 90 to 48 here and -4
        // to -46 for the password. Move the two together.
        popup.EmailErrorGO = Status(root, "EmailError", new Vector3(70, 48, -2), 400);
        popup.PasswordTextField = Field(root, "PasswordTextField", -4, "login_password_caption", true, "login_password_hint");
        popup.PasswordErrorGO = Status(root, "PasswordError", new Vector3(70, -46, -2), 400);
        popup.SearchingText = Status(root, "SearchingText", new Vector3(0, -92, -2), w - 100, 21);
        popup.CreateButton = Button(root, "CreateButton", new Vector3(-170, -190, -3), 300, "button_green", nameof(CreateAccountPopup.OnCreateClicked), "create_account_button").gameObject;
        popup.ExistingLoginButton = Button(root, "ExistingLoginButton", new Vector3(170, -190, -3), 300, "button_gold", nameof(CreateAccountPopup.OnExistingClicked), "create_account_existing").gameObject;
        SocialRoot(root, nameof(CreateAccountPopup.OnFbClicked));
        PopupLayouts.CloseButton(root, new Vector3(w / 2 - 36, h / 2 - 36, -3), nameof(CreateAccountPopup.onExitClicked));
        return root;
    }

    private static GameObject EmailLoginLayout(GameObject? parent)
    {
        const float w = 760, h = 580;
        var root = PopupLayouts.Root(EmailLoginPopup.NAME, parent);
        var popup = root.AddComponent(new EmailLoginPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        Title(root, h, "login_title", w);
        Body(root, 180, "login_body", w);
        popup.EmailTextField = Field(root, "EmailTextField", 100, "login_email_caption", false, "login_email_hint");
        popup.EmailErrorGO = Status(root, "EmailError", new Vector3(70, 58, -2), 400);
        popup.PasswordTextField = Field(root, "PasswordTextField", 6, "login_password_caption", true, "login_password_hint");
        popup.PasswordErrorGO = Status(root, "PasswordError", new Vector3(70, -36, -2), 400);
        // Made through UIFactory directly, since the Button helper fixes the height at 68 and the
        // label size at 22, and this one is 40 high with size 18.
        var forgot = UIFactory.Button(root, "ForgotPasswordButton", new Vector3(170, -80, -3), 300, 40, "frame_common", root,
            nameof(EmailLoginPopup.OnForgotPasswordClicked), "", 18);
        // The button is made with an empty label, and the popup gets hold of the label object so
        // that it can set the text.
        popup.ForgetYourPasswordGO = UIFactory.LabelOf(forgot.gameObject);
        popup.SearchingText = Status(root, "SearchingText", new Vector3(0, -124, -2), w - 100, 21);
        popup.LoginButton = Button(root, "LoginButton", new Vector3(170, -205, -3), 300, "button_green", nameof(EmailLoginPopup.OnLoginClicked), "login_button").gameObject;
        popup.BackButton = Button(root, "BackButton", new Vector3(-170, -205, -3), 300, "button_gold", nameof(EmailLoginPopup.OnBackClicked), "login_back_button").gameObject;
        SocialRoot(root, nameof(EmailLoginPopup.OnFbClicked));
        PopupLayouts.CloseButton(root, new Vector3(w / 2 - 36, h / 2 - 36, -3), nameof(EmailLoginPopup.onExitClicked));
        return root;
    }

    private static GameObject ResetPasswordLayout(GameObject? parent)
    {
        const float w = 720, h = 440;
        var root = PopupLayouts.Root(ResetPasswordPopup.NAME, parent);
        var popup = root.AddComponent(new ResetPasswordPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        // Title, body and button label are made empty and handed to the popup. The layout settles
        // just their place and size, with room for three lines of body text.
        popup.TitleTextGO = Title(root, h, "", w);
        popup.BodyTextGO = Body(root, 100, "", w, 80, 3);
        popup.EmailTextField = Field(root, "EmailTextField", 10, "login_email_caption", false, "login_email_hint");
        popup.EmailErrorGO = Status(root, "EmailError", new Vector3(0, -36, -2), w - 100);
        var reset = Button(root, "ResetButton", new Vector3(0, -140, -3), 320, "button_green", nameof(ResetPasswordPopup.OnResetClicked), "");
        popup.ResetButtonTextGO = UIFactory.LabelOf(reset.gameObject);
        PopupLayouts.CloseButton(root, new Vector3(w / 2 - 36, h / 2 - 36, -3), nameof(ResetPasswordPopup.onExitClicked));
        return root;
    }

    private static GameObject SetPasswordLayout(GameObject? parent)
    {
        const float w = 760, h = 480;
        var root = PopupLayouts.Root(SetPasswordPopup.NAME, parent);
        var popup = root.AddComponent(new SetPasswordPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        Title(root, h, "reset_password_title", w);
        Body(root, 130, "reset_password_body", w);
        popup.PasswordTextField = Field(root, "PasswordTextField", 50, "reset_password_new_caption", true, "login_password_hint");
        // Each password field has its own error label, again 42 below the field, so a message
        // about the repeated password does not replace one about the first.
        popup.PasswordErrorGO = Status(root, "PasswordError", new Vector3(70, 8, -2), 400);
        popup.RepeatTextField = Field(root, "RepeatTextField", -44, "reset_password_repeat_caption", true, "login_password_hint");
        popup.RepeatErrorGO = Status(root, "RepeatError", new Vector3(70, -86, -2), 400);
        popup.SaveButton = Button(root, "SaveButton", new Vector3(0, -166, -3), 320, "button_green", nameof(SetPasswordPopup.OnSaveClicked), "reset_password_button").gameObject;
        PopupLayouts.CloseButton(root, new Vector3(w / 2 - 36, h / 2 - 36, -3), nameof(SetPasswordPopup.onExitClicked));
        return root;
    }

    private static GameObject ScreennameLayout(GameObject? parent)
    {
        const float w = 720, h = 420;
        var root = PopupLayouts.Root(CreateScreennamePopup.NAME, parent);
        var popup = root.AddComponent(new CreateScreennamePopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        Title(root, h, "screenname_title", w);
        Body(root, 90, "screenname_body", w, 70, 2);
        // A narrower field further to the right: it runs from 80 - 180 = -100 to 260, and its
        // caption moves to -210.
        popup.TextField = Field(root, "TextField", 0, "screenname_caption", false, "screenname_hint", 360, 80);
        // This is longer than AccountValidation.MaxScreenNameLength, so a name of 26 to 40
        // characters can be typed and is then refused by ScreenNameError with a message, not cut
        // off while typing.
        popup.TextField.MaxLength = 40;
        // This popup has no separate error label, so both input errors and the server's refusals
        // are shown here.
        popup.SearchingText = Status(root, "SearchingText", new Vector3(0, -50, -2), w - 100, 21);
        popup.CreateButton = Button(root, "CreateButton", new Vector3(0, -136, -3), 300, "button_green", nameof(CreateScreennamePopup.OnCreateClicked), "screenname_button").gameObject;
        PopupLayouts.CloseButton(root, new Vector3(w / 2 - 36, h / 2 - 36, -3), nameof(CreateScreennamePopup.onExitClicked));
        return root;
    }

    // The social-network buttons; the popups hide the group when no social login is available.
    private static void SocialRoot(GameObject root, string handler)
    {
        // The group is an object of its own so that its content can be hidden in one step; the
        // button's position is relative to it.
        var group = root.AddChild("FBRoot");
        group.Transform.LocalPosition = new Vector3(0, -260, -3);
        // The Button helper makes the parent the click target, which here is the group and has no
        // popup component. The target is therefore set to the root, where the handler is.
        Button(group, "FbButton", Vector3.Zero, 320, "button_blue", handler, "login_social_button").targetObject = root;
    }

    private static GameObject SignedOutLayout(GameObject? parent)
    {
        const float w = 760, h = 420;
        var root = PopupLayouts.Root(SignedOutPopup.NAME, parent);
        // The component is not kept in a variable because the layout has no pieces to store in it.
        // No close button is added either, so the panel offers just its three buttons.
        root.AddComponent(new SignedOutPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        Title(root, h, "signed_out_title", w);
        Body(root, 80, "signed_out_body", w, 110, 4);
        // The new game stands clear of the frame's bottom edge.
        Button(root, "EmailButton", new Vector3(-170, -50, -3), 300, "button_green", nameof(SignedOutPopup.OnEmailClicked), "signed_out_email_button");
        Button(root, "NameAndPinButton", new Vector3(170, -50, -3), 300, "button_green", nameof(SignedOutPopup.OnNameAndPinClicked), "select_hero_name_and_pin");
        // With a height of 68 the button reaches from -101 down to -169, while the panel ends at
        // -210. The row above ends at -84, which leaves a gap of 17.
        Button(root, "NewGameButton", new Vector3(0, -135, -3), 300, "button_gold", nameof(SignedOutPopup.OnNewGameClicked), "pin_setup_new_game");
        return root;
    }

    // ---- the name-and-PIN popups ----

    private static GameObject AccountSetupLayout(GameObject? parent)
    {
        const float w = 640, h = 360;
        var root = PopupLayouts.Root(AccountSetupPopup.NAME, parent);
        root.AddComponent(new AccountSetupPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        Title(root, h, "pin_setup_title", w);
        Body(root, 40, "pin_setup_body", w, 90, 3);
        // Two buttons of width 260 at -150 and 150 leave a gap of 40 in the middle and 40 to the
        // panel's edge on each side.
        Button(root, "NewGameButton", new Vector3(-150, -110, -3), 260, "button_green", nameof(AccountSetupPopup.OnNewGameClicked), "pin_setup_new_game");
        Button(root, "LoginButton", new Vector3(150, -110, -3), 260, "button_gold", nameof(AccountSetupPopup.OnLoginClicked), "pin_setup_login");
        return root;
    }

    private static GameObject AccountCreationLayout(GameObject? parent) =>
        NameAndPinLayout<AccountCreationPopup>(AccountCreationPopup.NAME, parent, "pin_create_title", "CreateButton",
            nameof(AccountCreationPopup.OnCreateAccountClicked), "pin_create_button", static (p, status) => p.StatusText = status, static game => new AccountCreationPopup(game));

    private static GameObject LoginLayout(GameObject? parent) =>
        NameAndPinLayout<LoginPopup>(LoginPopup.NAME, parent, "pin_login_title", "LoginButton",
            nameof(LoginPopup.OnLoginClicked), "pin_login_button", static (p, status) => p.StatusText = status, static game => new LoginPopup(game));

    // The panel the input panel sits on: the fields come from the input panel, drawn in front of it.
    private static GameObject NameAndPinLayout<T>(string name, GameObject? parent, string titleKey, string actionButton, string actionHandler,
        string actionLabel, Action<T, GameTextMesh> bindStatus, Func<GameContext, T> make) where T : NameAndPinPopup
    {
        const float w = 700, h = 460;
        var root = PopupLayouts.Root(name, parent);
        // T is known here just as a NameAndPinPopup, so the caller passes make to construct the
        // popup and bindStatus to store the label in it.
        var popup = root.AddComponent(make(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", w, h, new Vector3(0, 0, -1));
        Title(root, h, titleKey, w);
        Body(root, 130, "pin_body", w);
        // Made without the Status helper, so this label is active from the start and merely empty;
        // setting its text is enough to show a message.
        bindStatus(popup, UIFactory.Text(root, "StatusText", new Vector3(0, -90, -2), 22, "", w - 80, 32, 1));
        // The handler is plain text because T is open here. Each popup type built by this method
        // needs a method of exactly this name, and the compiler does not check it.
        Button(root, "BackButton", new Vector3(-150, -170, -3), 260, "button_gold", "OnBackClicked", "pin_back_button");
        Button(root, actionButton, new Vector3(150, -170, -3), 260, "button_green", actionHandler, actionLabel);
        return root;
    }

    private static GameObject InputAnchorLayout(GameObject? parent)
    {
        // Without a parent there is no host to take over, so the current one is used. The root is
        // made directly and not by PopupLayouts.Root, so its layer has to be set here.
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, AccountCredentialInputAnchor.NAME, parent) { Layer = GameConstants.DIALOG_LAYER };
        var anchor = root.AddComponent(new AccountCredentialInputAnchor(GameContext.Of(root.Host)));
        // The fields at 50 and -20 fit between the body at 130 and the status line at -90 in
        // NameAndPinLayout. A change to the heights there has to be matched here.
        anchor.AccountCreateSN = Field(root, "AccountCreateSN", 50, "pin_name_caption", false, "pin_name_hint", 340, 60);
        // Both limits are the constants AccountValidation checks against, so a name over 25
        // characters or a PIN over 4 cannot be typed. A PIN that is too short is still left to the
        // check.
        anchor.AccountCreateSN.MaxLength = AccountValidation.MaxScreenNameLength;
        anchor.AccountCreatePIN = Field(root, "AccountCreatePIN", -20, "pin_pin_caption", true, "pin_pin_hint", 340, 60);
        anchor.AccountCreatePIN.MaxLength = AccountValidation.PinLength;
        return root;
    }
}
