using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.UI;

namespace Kethrune.Heroes.Reveal;

// The staging: the pack's effect, the row of tiles flying out and turning over by rarity, and one hero's intro.
public sealed partial class HeroRevealPopup
{
    public const float X_STARTING_OFFSET = -400, Y_STARTING_OFFSET = 200, PanelX = 260, PanelStartOffset = 1360;
    public const float HeaderX = -250, HeaderY = 250, LetterboxHeight = 96, ScreenHalfHeight = 400;
    public const float HeaderAt = 1.5f, LetterboxAt = 2f, TitleAt = 2f, StatsAt = 2.5f, PanelSeconds = 0.25f;

    public GameObject? TopLetterbox, BottomLetterbox, RevealFlash, BGOverlay, MultiReveal, rarityHeader;
    public SpriteRenderer? rarityHeaderSprite;
    public RevealAnimationComponent? CommonPackReveal, UncommonPackReveal, RarePackReveal, BasicEventCardPackReveal, PremiumEventCardPackReveal;
    /// <summary>The pack effect that played, and the rarity it was trimmed to.</summary>
    public RevealAnimationComponent? PlayedPackReveal;
    public string? PlayedPackKey;
    /// <summary>The first, staged reveal of a hero; a hero opened from the row is shown at once.</summary>
    public bool initialSetup = true;
    public int chicletsLoaded;
    /// <summary>Each tile's slot in the grid, drawn when the row is set up.</summary>
    public int[] TileSlots = [];
    /// <summary>When the row started, the seconds of each tile's turn, and when the whole row has turned.</summary>
    public float RowStartedAt = -1, FlipsStartedAt = -1, RowEndedAt = -1;
    public float[] FlipStarts = [];
    public float FlipsEnd;
    /// <summary>How many times the row shook the cameras, and how many times the tiles shook (epic or better).</summary>
    public int CameraShakes, TileShakes;
    /// <summary>The device buzzes; the desktop has none, so the buzzes are only counted.</summary>
    public int Vibrations;
    private readonly Dictionary<int, Tween> m_glowFlashers = new();
    private readonly Random m_random = new();

    private void BuildStage(GameObject root)
    {
        // Behind the row of a pack of several heroes.
        BGOverlay = HeroCardArt.Sprite(root, "BGOverlay", "reveal_glow", new Vector3(0, 60, -1), 1300, 900).gameObject;
        BGOverlay.GetComponent<SpriteRenderer>()!.Color = new Color(0.35f, 0.5f, 0.9f, 0.35f);
        BGOverlay.SetActive(false);
        TopLetterbox = Letterbox(root, "TopLetterbox", 1);
        BottomLetterbox = Letterbox(root, "BottomLetterbox", -1);
        SetLetterboxes(Y_STARTING_OFFSET);
        var flash = root.AddChild("RevealFlash");
        flash.Transform.LocalPosition = new Vector3(0, 0, -400);
        var white = flash.AddComponent<SolidRect>();
        white.Width = 2400;
        white.Height = 1400;
        white.Color = new Color(1, 1, 1, 0.92f);
        flash.SetActive(false);
        RevealFlash = flash;
    }

    private static GameObject Letterbox(GameObject root, string name, int side)
    {
        var holder = root.AddChild(name);
        var bar = holder.AddChild("Bar");
        bar.Transform.LocalPosition = new Vector3(0, side * (ScreenHalfHeight - LetterboxHeight / 2), -1.5f);
        var fill = bar.AddComponent<SolidRect>();
        fill.Width = 2400;
        fill.Height = LetterboxHeight;
        fill.Color = new Color(0, 0, 0, 0.9f);
        // A thin gold line where the bar meets the stage.
        var edge = bar.AddChild("Edge");
        edge.Transform.LocalPosition = new Vector3(0, -side * LetterboxHeight / 2, -0.1f);
        var line = edge.AddComponent<SolidRect>();
        line.Width = 2400;
        line.Height = 2;
        line.Color = new Color(0.85f, 0.65f, 0.23f, 0.8f);
        return holder;
    }

    private void SetLetterboxes(float v)
    {
        if (TopLetterbox != null) TopLetterbox.Transform.LocalPosition = new Vector3(0, v, 0);
        if (BottomLetterbox != null) BottomLetterbox.Transform.LocalPosition = new Vector3(0, -v, 0);
    }

    private void BuildPackReveals()
    {
        var anchor = CharacterAnchor!;
        CommonPackReveal = RevealAnimationComponent.Create(anchor, "CommonPackReveal", Color.White);
        UncommonPackReveal = RevealAnimationComponent.Create(anchor, "UncommonPackReveal", new Color(0.85f, 1f, 0.85f));
        RarePackReveal = RevealAnimationComponent.Create(anchor, "RarePackReveal", new Color(0.85f, 0.92f, 1f));
        BasicEventCardPackReveal = RevealAnimationComponent.Create(anchor, "BasicEventCardPackReveal", new Color(1f, 0.9f, 0.7f));
        BasicEventCardPackReveal.Setup("BountyStandard");
        PremiumEventCardPackReveal = RevealAnimationComponent.Create(anchor, "PremiumEventCardPackReveal", new Color(1f, 0.85f, 0.6f));
        PremiumEventCardPackReveal.Setup("BountyPremium");
    }

    /// <summary>Which pack effect a key opens with, and the rarity it is trimmed to; a key not known opens the rare one.</summary>
    public static (string Effect, string? Rarity) PackRevealFor(string key)
    {
        switch (key)
        {
            case "BountyStandard" or "EventStandard": return ("BasicEventCardPackReveal", null);
            case "BountyPremium" or "EventPremium": return ("PremiumEventCardPackReveal", null);
        }
        string rarity = key.StartsWith("Single", StringComparison.Ordinal) ? key["Single".Length..] : key;
        return rarity switch
        {
            "Common" => ("CommonPackReveal", rarity),
            "Uncommon" => ("UncommonPackReveal", rarity),
            _ => ("RarePackReveal", rarity),
        };
    }

    /// <summary>The pack's opening: a shaft of light for several heroes, else the pack's own effect trimmed to its rarity.</summary>
    public void showRevealAnimation()
    {
        if (CardEntities.Count > 1)
        {
            MultiReveal?.Destroy();
            MultiReveal = RevealEffects.Create(gameObject, RevealEffects.MultiReveal, new Vector3(0, 330, -3));
            m_game.SoundManager?.PlayClip("multi_card_pack_open_bed_stinger_01");
            return;
        }
        m_game.SoundManager?.PlayClip("UI_card_pack_open_anim_01");
        string? rune = PackMarket?.RuneName;
        string key = string.IsNullOrEmpty(rune) ? cardPackRarity : rune;
        var (effect, rarity) = PackRevealFor(key);
        if (rarity != null && rarity != "Rare" && effect == "RarePackReveal") GameLog.warn("Unknown rarity: " + key, Section);
        var fx = effect switch
        {
            "CommonPackReveal" => CommonPackReveal,
            "UncommonPackReveal" => UncommonPackReveal,
            "BasicEventCardPackReveal" => BasicEventCardPackReveal,
            "PremiumEventCardPackReveal" => PremiumEventCardPackReveal,
            _ => RarePackReveal,
        };
        if (fx == null) return;
        if (rarity != null) fx.Setup(rarity);
        PlayedPackReveal = fx;
        PlayedPackKey = rarity ?? key;
        fx.Play();
    }

    public void renderHero()
    {
        UIFactory.SetText(TitleText, HeroTexts.Loc("hero_reveal_title"));
        TitleText?.gameObject.SetActive(false);
        if (CardEntities.Count < 2) showHero(true);
        else RenderRow();
        showRevealAnimation();
    }

    /// <summary>
    /// The row: masked tiles stacked in the middle, the cameras shaken, the tiles thrown out to random slots under a
    /// flash, then turned over in rarity order once they have all loaded and the row has run for 2.5 seconds.
    /// </summary>
    private void RenderRow()
    {
        foreach (var c in CardChiclets) c.gameObject.Destroy();
        CardChiclets.Clear();
        chicletsLoaded = 0;
        RowStartedAt = Host.Time.Time;
        TileRow!.SetActive(true);
        // The banner names one hero's rarity; the row has none until a tile is opened.
        rarityHeader?.SetActive(false);
        TileSlots = RevealStaging.Slots(CardEntities.Count, m_random);
        for (int i = 0; i < CardEntities.Count; i++)
        {
            var sde = SquadDragElement.Create(TileRow, CardEntities[i]);
            sde.gameObject.Name = i.ToString(CultureInfo.InvariantCulture);
            sde.transform.LocalPosition = new Vector3(0, 0, RevealStaging.SlotZ0 - RevealStaging.SlotPitchZ * i);
            sde.Layout();
            var glow = HeroCardArt.Sprite(sde.gameObject, "BlueGlow", "reveal_tile_glow", new Vector3(0, 0, 2), 160, 192);
            glow.gameObject.SetActive(false);
            HeroCardArt.Sprite(sde.gameObject, "BlackMask", "reveal_tile_mask", new Vector3(0, 0, -14), SquadDragElement.Width, SquadDragElement.Height);
            var acquire = WidgetArt.Sprite(sde.gameObject, "AcquireAnimation", "sparkle", new Vector3(0, -16, -18), 150, 150);
            acquire.gameObject.SetActive(false);
            int index = i;
            sde.ClickEvent += _ => OnChicletClicked(index);
            CardChiclets.Add(sde);
        }
        TileRow.SetLayerRecursively(gameObject.Layer);
        BGOverlay?.SetActive(true);
        // Every tile is drawn from its hero at once; each load still counts towards the gate.
        for (int i = 0; i < CardChiclets.Count; i++) OnChicletLoadEvent();

        this.SetTimeout(RevealStaging.CameraShakeAt, ShakeCameras);
        this.SetTimeout(RevealStaging.FlyOutAt, FlyOut);
        this.SetTimeout(RevealStaging.FlashAt, () => RevealFlash?.SetActive(true));
        this.SetTimeout(RevealStaging.FlashOffAt, () => RevealFlash?.SetActive(false));
        this.SetTimeout(RevealStaging.SettleAt, () =>
        {
            foreach (var tile in CardChiclets)
            {
                if (!tile.IsAlive) continue;
                Tween.RotateTo(tile.gameObject, 0, RevealStaging.FlyOutSeconds);
                Tween.ScaleTo(tile.gameObject, 1f, RevealStaging.FlyOutSeconds);
            }
        });
        for (int i = 0; i < CardChiclets.Count; i++)
        {
            var tile = CardChiclets[i];
            this.SetTimeout(RevealStaging.AcquireTime(TileSlots[i]), () => PlayAcquire(tile));
        }
        this.SetTimeout(RevealStaging.MinimumRowSeconds, OnChicletLoadEvent);
    }

    private void ShakeCameras()
    {
        CameraShakes++;
        var amount = new Vector3(RevealStaging.CameraShakeAmount, RevealStaging.CameraShakeAmount, 0);
        foreach (var camera in new[] { CoreServices.GameboardCamera, CoreServices.DialogCamera, CoreServices.Dialog2Camera, CoreServices.Dialog3Camera })
            if (camera is { IsAlive: true }) Tween.ShakePosition(camera.gameObject, amount, RevealStaging.CameraShakeSeconds);
    }

    private void FlyOut()
    {
        for (int i = 0; i < CardChiclets.Count; i++)
        {
            var tile = CardChiclets[i];
            if (!tile.IsAlive) continue;
            if (tile.gameObject.Find("BlueGlow")?.GetComponent<SpriteRenderer>() is { } glow)
            {
                glow.gameObject.SetActive(true);
                glow.Color = Color.White;
                m_glowFlashers[i] = Tween.Value(glow.gameObject, 1, RevealStaging.GlowLowAlpha, RevealStaging.GlowSeconds / 2, a => glow.Color = Color.White.WithAlpha(a))
                    .SetLoops(-1, LoopType.PingPong);
            }
            Tween.MoveLocalTo(tile.gameObject, RevealStaging.SlotPosition(TileSlots[i], i), RevealStaging.FlyOutSeconds);
            float turn = 10 + 10 * (float)m_random.NextDouble();
            Tween.RotateTo(tile.gameObject, m_random.NextDouble() > 0.5 ? turn : -turn, RevealStaging.FlyOutSeconds);
            Tween.ScaleTo(tile.gameObject, RevealStaging.FlyOutScale, RevealStaging.FlyOutSeconds);
        }
    }

    private static void PlayAcquire(SquadDragElement tile)
    {
        if (!tile.IsAlive || tile.gameObject.Find("AcquireAnimation")?.GetComponent<SpriteRenderer>() is not { } sparkle) return;
        var go = sparkle.gameObject;
        go.Transform.LocalPosition = new Vector3(0, -16, go.Transform.LocalPosition.Z);
        go.Transform.LocalScale = new Vector3(1, 1.3f, 1);
        sparkle.Color = Color.White;
        go.SetActive(true);
        Tween.PunchScale(go, new Vector3(0.4f, 0.4f, 0), 0.6f, 2);
        Tween.AlphaTo(sparkle, 0, 0.4f).SetDelay(0.3f).OnComplete(() => go.SetActive(false));
    }

    /// <summary>One tile loaded, or the row's minimum time passed: the turns start once both have happened.</summary>
    public void OnChicletLoadEvent()
    {
        if (!IsAlive || CardChiclets.Count == 0) return;
        if (chicletsLoaded == CardChiclets.Count) onAllChicletsLoaded();
        else chicletsLoaded++;
    }

    /// <summary>Each tile turns over in order, the rarer ones shaking first and holding the row longer.</summary>
    public void onAllChicletsLoaded()
    {
        if (FlipsStartedAt >= 0) return;
        FlipsStartedAt = Host.Time.Time;
        var letters = CardEntities.Select(c => (string?)c.GetStats()?.RarityAbbrev).ToList();
        (FlipStarts, FlipsEnd) = RevealStaging.Schedule(letters);
        for (int i = 0; i < CardChiclets.Count; i++)
        {
            if (RevealStaging.FlipOf(letters[i]) is not { } flip) continue;
            var go = CardChiclets[i].gameObject;
            float d = FlipStarts[i];
            int index = i;
            if (flip.SquashAt is float squash)
                Tween.ScaleTo(go, new Vector3(0, 1, 1), RevealStaging.TileFlip.SquashSeconds).SetDelay(d + squash);
            if (flip.ShakeAt is float shake)
                this.SetTimeout(d + shake, () => ShakeTile(go));
            this.SetTimeout(d + flip.TurnAt, () =>
            {
                if (!go.IsAlive) return;
                chicletRevealFlip(index);
                Tween.ScaleTo(go, flip.TurnScale, flip.TurnSeconds).OnComplete(() => chicletShowLabel(index));
            });
            if (flip.SettleAt is float settle)
                Tween.ScaleTo(go, Vector3.One, RevealStaging.TileFlip.SettleSeconds).SetDelay(d + settle);
        }
        this.SetTimeout(FlipsEnd, EndOfRow);
    }

    private void ShakeTile(GameObject tile)
    {
        if (!tile.IsAlive) return;
        TileShakes++;
        Tween.Value(tile, 0, 1, RevealStaging.TileFlip.ShakeSeconds, e =>
            tile.Transform.LocalRotation = e >= 1 ? 0 : RevealStaging.TileFlip.ShakeDegrees * (1 - e) * MathF.Sin(e * MathF.PI * 10));
    }

    /// <summary>The row's end: the rewards, the way out, and the tiles open their heroes.</summary>
    private void EndOfRow()
    {
        RowEndedAt = Host.Time.Time;
        RenderExtraGrants();
        TitleText?.gameObject.SetActive(true);
        CloseButton?.gameObject.SetActive(true);
        ShowViewCollection();
        setBuyMoreUI();
        foreach (var tile in CardChiclets)
            if (tile.IsAlive) tile.gameObject.Transform.LocalScale = Vector3.One;
        m_LoadComplete = true;
    }

    /// <summary>A tile shows its hero, with its rarity's sound and, from epic up, its effect.</summary>
    public void chicletRevealFlip(int index)
    {
        if (index < 0 || index >= CardChiclets.Count || !CardChiclets[index].IsAlive) return;
        var tile = CardChiclets[index];
        tile.gameObject.Find("BlackMask")?.SetActive(false);
        var flip = RevealStaging.FlipOf(CardEntities[index].GetStats()?.RarityAbbrev);
        if (flip == null) return;
        m_game.SoundManager?.PlayClip(flip.Sound);
        if (flip.Effect != null) RevealEffects.Create(tile.gameObject, flip.Effect, new Vector3(0, 0, 20) + flip.EffectOffset);
    }

    /// <summary>The rarity's word under an epic, legendary or mythic tile, in a burst of light; the rest get none.</summary>
    public static (string Key, Color Top, Color Bottom)? RarityLabelFor(string? letter) => letter switch
    {
        "E" => ("hero_reveal_epic_card", Rgb(221, 191, 242), Rgb(192, 122, 241)),
        "L" => ("hero_reveal_legendary_card", Rgb(255, 255, 127), Rgb(255, 132, 0)),
        "M" => ("hero_reveal_mythic_card", Rgb(255, 255, 255), Rgb(0, 255, 255)),
        _ => null,
    };

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    public void chicletShowLabel(int index)
    {
        if (index < 0 || index >= CardChiclets.Count || !CardChiclets[index].IsAlive) return;
        var tile = CardChiclets[index];
        if (m_glowFlashers.Remove(index, out var flasher)) flasher.Stop();
        if (tile.gameObject.Find("BlueGlow")?.GetComponent<SpriteRenderer>() is { } glow)
        {
            glow.Color = Color.White;
            Tween.AlphaTo(glow, 0, 0.25f);
        }
        string? letter = CardEntities[index].GetStats()?.RarityAbbrev;
        if (RarityLabelFor(letter) is not var (key, top, bottom)) return;
        string burst = letter == "E" ? RevealEffects.EpicLabelBurst : RevealEffects.LegendaryLabelBurst;
        RevealEffects.Create(tile.gameObject, burst, new Vector3(0, -72, 20));
        Vibrations += RevealStaging.FlipOf(letter)?.Vibrations ?? 0;
        var label = WidgetArt.Label(tile.gameObject, "RarityLabel", new Vector3(0, -88, -16), 22, bold: true);
        label.Text = HeroTexts.Loc(key);
        label.Color = top.WithAlpha(0);
        label.GradientBottom = bottom;
        label.gameObject.SetLayerRecursively(tile.gameObject.Layer);
        var go = label.gameObject;
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        Tween.Value(go, 0, 1, 0.15f, a => label.Color = top.WithAlpha(a));
        Tween.ScaleTo(go, Vector3.One, 0.25f);
        // Epic pulses from its size down to 0.8 of it, legendary and mythic between 0.8 and 0.7 of it.
        (float from, float to) = letter == "E" ? (1f, 0.8f) : (0.8f, 0.7f);
        Tween.Value(go, from, to, 0.9f, s => go.Transform.LocalScale = new Vector3(s, s, 1)).SetDelay(0.25f).SetLoops(-1, LoopType.PingPong);
    }

    public void OnChicletClicked(int index)
    {
        // The tiles open their heroes only once the whole row has turned.
        if (!m_LoadComplete || index < 0 || index >= CardEntities.Count) return;
        TileRow?.SetActive(false);
        BGOverlay?.SetActive(false);
        NavContainer?.SetActive(true);
        BuildPips();
        Go(index);
    }

    private void BuildPips()
    {
        if (NavContainer == null || CardNavPips.Count == CardEntities.Count) { UpdatePips(); return; }
        foreach (var old in CardNavPips) old.gameObject.Parent?.Destroy();
        CardNavPips.Clear();
        const float pitch = 34;
        for (int i = 0; i < CardEntities.Count; i++)
        {
            // The button sits on the pip's holder, so pressing it never swaps the pip's own sprite.
            var holder = NavContainer.AddChild(i.ToString(CultureInfo.InvariantCulture));
            holder.Transform.LocalPosition = new Vector3((i - (CardEntities.Count - 1) / 2f) * pitch, -272, -6);
            var pip = HeroCardArt.Sprite(holder, "Pip", "img_pip", Vector3.Zero, 24, 24);
            if (RevealStaging.PipTint(CardEntities[i].GetStats()?.RarityAbbrev) is { } tint) pip.Color = tint;
            holder.AddComponent<BoxCollider2D>().Size = new Vector2(pitch, pitch);
            var button = holder.AddComponent<GameButton>();
            button.targetObject = gameObject;
            button.messageName = nameof(onPipClicked);
            button.Data = i;
            CardNavPips.Add(pip);
        }
        NavContainer.SetLayerRecursively(gameObject.Layer);
        UpdatePips();
    }

    private void UpdatePips()
    {
        for (int i = 0; i < CardNavPips.Count; i++)
            CardNavPips[i].SetSprite(HeroCardArt.Collection, i == CardEntityIndex ? "img_pip_selected" : "img_pip");
    }

    public void onPipClicked(object? data)
    {
        if (data is int index) Go(index);
    }

    public void OnArrowNext() => Go(CardEntityIndex + 1);
    public void OnArrowBack() => Go(CardEntityIndex - 1);

    private void Go(int index)
    {
        if (CardEntities.Count == 0) return;
        if (CardAnimations.TryGetValue(CardEntityIndex, out var shown)) shown.AnimationContainer?.SetActive(false);
        CardEntityIndex = ((index % CardEntities.Count) + CardEntities.Count) % CardEntities.Count;
        CardEntity = CardEntities[CardEntityIndex];
        UpdatePips();
        showHero(false);
    }

    /// <summary>One hero: its figure (from a silhouette on the first reveal) and its panel.</summary>
    public void showHero(bool initial)
    {
        if (CardEntity == null) return;
        setStatsUI(CardEntity, initial);
        int index = CardEntityIndex;
        if (CardAnimations.TryGetValue(index, out var existing) && existing.AnimationContainer != null)
        {
            existing.AnimationContainer.SetActive(true);
            if (!initial) titleTweenComplete();
            return;
        }
        var look = CardEntity.GetComponent<AnimationComponent>();
        if (look == null)
        {
            CharTweenComplete(null);
            return;
        }
        CardAnimations[index] = look;
        look.createCharacterWithSize(RigScale, 1, AnimationComponent.BigCharacterSize, c =>
        {
            if (!IsAlive || c.AnimationContainer == null) return;
            c.AnimationContainer.SetParent(CharacterAnchor!);
            c.AnimationContainer.Transform.LocalPosition = Vector3.Zero;
            c.AnimationContainer.SetLayerRecursively(gameObject.Layer);
            c.playAnimation(c.IdleState, true);
            if (CardEntityIndex != index)
            {
                c.AnimationContainer.SetActive(false);
                return;
            }
            c.Character?.Silhouette();
            // One tile or none: the silhouette holds for the intro; from the row the hero shows at once.
            float seconds = CardChiclets.Count <= 1 ? IntroSeconds : 0;
            this.SetTimeout(seconds, () => CharTweenComplete(c));
        });
    }

    /// <summary>The hero in colour; on the first reveal the banner, the bars and the panel come in one after the other.</summary>
    public void CharTweenComplete(AnimationComponent? character)
    {
        if (!IsAlive) return;
        character?.Character?.ResetShader();
        if (!initialSetup)
        {
            titleTweenComplete();
            return;
        }
        startStatsTween();
        this.SetTimeout(TitleAt + PanelSeconds, titleTweenComplete);
    }

    private void startStatsTween()
    {
        if (rarityHeader != null)
        {
            this.SetTimeout(HeaderAt, () => rarityHeader.SetActive(true));
            Tween.Value(rarityHeader, X_STARTING_OFFSET, 0, PanelSeconds, v => rarityHeader.Transform.LocalPosition = new Vector3(HeaderX + v, HeaderY, -4)).SetDelay(HeaderAt)
                // Its word is written once it stands, never cut by the screen's edge on the way.
                .OnComplete(() => RarityText?.gameObject.SetActive(true));
        }
        if (TopLetterbox != null)
            Tween.Value(TopLetterbox, Y_STARTING_OFFSET, 0, PanelSeconds, SetLetterboxes).SetDelay(LetterboxAt);
        if (HeroPanel != null)
            Tween.Value(HeroPanel, PanelStartOffset, 0, PanelSeconds, v => HeroPanel.Transform.LocalPosition = new Vector3(PanelX + v, PanelY, -5)).SetDelay(StatsAt);
        this.SetTimeout(StatsAt, ShowFlavour);
    }

    public const float PanelY = 20;

    /// <summary>The hero's panel: name, rarity, class (a commander's own name), affinity, stars and stats.</summary>
    public void setStatsUI(GameObject card, bool initial)
    {
        initialSetup = initial;
        var stats = card.GetStats();
        HeroPanel?.SetActive(true);
        HeroPanel!.Transform.LocalPosition = new Vector3(PanelX + (initial ? PanelStartOffset : 0), PanelY, -5);
        UIFactory.SetText(CharacterName, NameOf(card).ToUpper(CultureInfo.CurrentCulture));
        // Colours before texts: a text mesh takes its colour when its text is committed.
        if (AffinityText != null && stats != null) AffinityText.color = stats.AffinityTextColor;
        // The first reveal brings the banner in later; until then none of it shows at the screen's edge.
        rarityHeader?.SetActive(!initial);
        UIFactory.SetText(RarityText, stats == null ? "" : RarityLabel(stats));
        RarityText?.gameObject.SetActive(!initial);
        string header = "HeaderTag_" + (stats?.RarityNameInternal ?? "");
        rarityHeaderSprite?.SetSprite(HeroCardArt.Collection, HeroCardArt.Has(Host, header) ? header : "HeaderTag_Common");
        if (rarityHeader != null) rarityHeader.Transform.LocalPosition = new Vector3(HeaderX + (initial ? X_STARTING_OFFSET : 0), HeaderY, -4);
        UIFactory.SetText(ClassText, stats == null ? "" : stats.IsCommander ? HeroTexts.Loc("commander_className") : stats.ClassFriendlyName);
        UIFactory.SetText(AffinityText, stats?.AffinityFriendlyName ?? "");
        if (Stars != null) { Stars.EntityInstance = card; Stars.setup(); }
        if (statsUI != null) { statsUI.EntityInstance = card; statsUI.setup(true); }
        if (abilitiesUI != null)
        {
            abilitiesUI.EntityInstance = card;
            abilitiesUI.setup(true);
            abilitiesUI.gameObject.SetActive(!initial);
        }
        if (flavorText != null)
        {
            flavorText.Text = HeroTexts.Flavour(card.GetEntityTemplateId());
            flavorText.gameObject.SetActive(false);
        }
        TitleText?.gameObject.SetActive(!initial);
        if (MultiReveal is { IsAlive: true }) MultiReveal.SetActive(false);
        EventBox?.gameObject.SetActive(false);
        ModifiersPanel?.SetActive(false);
        if (initial)
        {
            SetLetterboxes(Y_STARTING_OFFSET);
            CloseButton?.gameObject.SetActive(false);
        }
        else SetLetterboxes(0);
        if (stats?.RarityAbbrev is "L" or "M") Vibrations++;
    }
}
