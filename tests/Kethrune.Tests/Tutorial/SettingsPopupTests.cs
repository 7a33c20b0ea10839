/*
 * Drives the settings and language popups through their click handlers and checks what reaches the
 * device store. Each test gets a freshly reset game with a started host, opens a popup, calls
 * handlers directly and then reads stored keys, greyed buttons or the popup now on top. Stored
 * values that a popup should find have to be written or deleted before it is opened.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Tests.Player;
using Kethrune.UI;
using Kethrune.Settings;

namespace Kethrune.Tests.Tutorial;

/// <summary>The settings' switches as stored, and the language choice's confirmation.</summary>
public sealed class SettingsPopupTests : IDisposable
{
    private readonly PlayerTestState _s;

    /// <summary>
    /// The test framework builds a new instance for each test case, so this runs every time. The
    /// static state is reset before the player state and its host are created, and the host is
    /// started before the modules are applied to it.
    /// </summary>
    public SettingsPopupTests()
    {
        Kethrune.Tests.Core.CoreTestState.Reset();
        _s = new PlayerTestState();
        _s.Host.Start();
        GameModules.Context.ApplyToRootScene(_s.Host);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Steps the host once after opening, so the popup has had a frame before a test reads its
    /// buttons.
    /// </summary>
    private SettingsPopup Open()
    {
        var popup = SettingsPopup.Open(Kethrune.Shell.GameContext.Of(_s.Host))!;
        _s.Host.Step();
        return popup;
    }

    [Fact]
    public void WithoutAStoredCacheSizeAllFourShowGreyedAndAChoiceIsStoredAndShown()
    {
        DeviceStore.Current.DeleteKey(PlayerPreferences.MAX_STORAGE);
        var popup = Open();
        var storage = new[] { popup.StorageButton1, popup.StorageButton2, popup.StorageButton3, popup.StorageButton4 };
        Assert.All(storage, b => Assert.True(SettingsPopup.IsGrayed(b)));
        popup.OnStorageClicked2();
        Assert.Equal("1GB", DeviceStore.Current.GetString(PlayerPreferences.MAX_STORAGE));
        // Greyed means not chosen: only the second button, the one clicked, loses its grey.
        Assert.Equal(new[] { true, false, true, true }, storage.Select(SettingsPopup.IsGrayed));
    }

    [Fact]
    public void MusicAndSoundAreStoredAtOnceAndTheOptionInForceShows()
    {
        var popup = Open();
        Assert.False(SettingsPopup.IsGrayed(popup.MusicOnButton));
        popup.OnMusicButtonOffClicked();
        popup.OnSFXButtonOffClicked();
        // The fallback of 1 differs from the expected 0, so a missing key would fail here instead
        // of passing as "off".
        Assert.Equal(0, DeviceStore.Current.GetInt(PlayerPreferences.PREFS_MUSIC_LEVEL, 1));
        Assert.Equal(0, DeviceStore.Current.GetInt(PlayerPreferences.PREFS_SOUND_LEVEL, 1));
        Assert.True(SettingsPopup.IsGrayed(popup.MusicOnButton));
        Assert.False(SettingsPopup.IsGrayed(popup.MusicOffButton));
        Assert.True(SettingsPopup.IsGrayed(popup.SFXOnButton));
    }

    [Fact]
    public void StandardDefinitionAlreadyInForceAsksNothing()
    {
        DeviceStore.Current.SetString(SettingsPopup.HD_OVERRIDE, SettingsPopup.QUALITY_SD);
        var popup = Open();
        popup.OnHDOffClicked();
        // The settings popup is still on top, so no question was opened; switching to HD does open
        // one.
        Assert.Same(popup, PopupManager.Instance.CurrentPopup);
        popup.OnHDOnClicked();
        Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup);
    }

    [Fact]
    public void DismissingTheLanguageConfirmationChangesNothingAndConfirmingStoresTheChoice()
    {
        var languages = LanguageSelectPopup.Open(Kethrune.Shell.GameContext.Of(_s.Host))!;
        _s.Host.Step();
        Assert.False(languages.KOOption!.ActiveSelf);
        Assert.True(languages.TROption!.ActiveSelf);

        languages.OnSwitchDE();
        var ask = Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup);
        ask.OnCloseClicked();
        // Neither picking German nor closing the question may write the key; only the confirmation
        // further down does.
        Assert.False(DeviceStore.Current.HasKey(LanguageSelectPopup.PREF_LANGUAGE));

        // The handler's suffix is PU, but the stored code is PT.
        languages.OnSwitchPU();
        ((OKPopupBehavior)PopupManager.Instance.CurrentPopup!).OnOkayClicked();
        Assert.Equal("PT", DeviceStore.Current.GetString(LanguageSelectPopup.PREF_LANGUAGE));
        Assert.Equal((int)LanguageCode.PT, GameConstants.CurrentLanguage);
    }

    [Theory]
    [InlineData(LanguageCode.DE, "Datenschutzoptionen")]
    [InlineData(LanguageCode.JA, "Privacy choices")]
    [InlineData(LanguageCode.EN, "Privacy choices")]
    public void ThePrivacyLinkReadsTheChosenLanguagesWordsWithoutASheetText(LanguageCode code, string label)
    {
        // The label method takes no argument and reads the current language, so that has to be set
        // first. Japanese expects the same words as English, while German has its own.
        GameConstants.CurrentLanguage = (int)code;
        Assert.Equal(label, SettingsPopup.PrivacyChoicesLabel());
    }
}
