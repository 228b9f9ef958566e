/*
 * Checks the path of a setting from the file through SettingsService to the running engine, and
 * from the settings screen back to the file. Most tests install the service on a fresh ShellRig,
 * change something, then read both the live objects and the file, because either could be right
 * alone. A bad file has to be on disk before Install, which is what reads it. A second rig on the
 * same data folder plays the part of the next run. The later tests drive the settings screen by
 * taps and compare its labels with the service.
 */
using Platform.App;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using TestSupport;
using Varnel;

namespace Game.Tests.Shell;

public sealed class SettingsTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string SettingsPath => SettingsFile.PathIn(_rig.DataDir);

    /// <summary>
    /// Throws with the material's name when it is not registered, so a misspelt name cannot pass
    /// for a colour.
    /// </summary>
    private static Color ColourOf(ShellRig rig, string material) =>
        AssetRegistry.Of(rig.Engine).TryGet(GameMaterials.Kind, material, out var m) ? ((Material)m).Color : throw new InvalidOperationException(material);

    [Fact]
    public void ChangedSettingsReachTheirServicesAndComeBackInTheNextRun()
    {
        var service = SettingsService.Install(_rig.Engine, _rig.DataDir);
        // Taken before the change, to show below that the colour-blind palette recolours the
        // enemy.
        var usualEnemy = ColourOf(_rig, "Enemy");
        var changed = service.Current with
        {
            Width = 1600,
            Height = 900,
            Fullscreen = true,
            VSync = false,
            FrameCap = 60,
            MasterVolume = 0.5f,
            EffectsVolume = 0.3f,
            MusicVolume = 0.2f,
            Aim = AimMode.Movement,
            PauseOnFocusLoss = false,
            UiScale = 1.25f,
            ColourBlindPalette = true,
            SpreadDamageNumbers = false,
            ScreenShake = 0.5f,
            Difficulty = Difficulty.Hard,
            RenderScale = 0.6f,
        };
        service.Change(changed);

        var display = DisplaySettings.For(_rig.Engine);
        Assert.Equal((1600, 900, true, false, 60, false, 1.25f), (display.Width, display.Height, display.Fullscreen, display.VSync, display.FrameCap, display.PauseOnFocusLoss, display.UiScale));
        Assert.Equal((0.5f, 0.3f, 0.2f), (_rig.Engine.Audio.Volume, _rig.Engine.Audio.Effects.Volume, _rig.Engine.Audio.Music.Volume));
        Assert.Equal(AimMode.Movement, ControlOptions.For(_rig.Engine).Aim);
        Assert.Equal(0.6f, display.RenderScale);
        Assert.NotEqual(usualEnemy, ColourOf(_rig, "Enemy"));
        var feedback = FeedbackOptions.Of(_rig.Engine);
        // One stored number feeds two options: 0.5 gives a strength of 0.5 with shaking on, and 0,
        // tried next, turns shaking off.
        Assert.Equal((false, true, 0.5f), (feedback.SpreadDamageNumbers, feedback.ScreenShake, feedback.ShakeStrength));
        service.Change(changed with { ScreenShake = 0f });
        Assert.False(feedback.ScreenShake);
        // Puts the full set back, so that the file holds exactly what the next run is compared
        // with.
        service.Change(changed);
        // A finished save must leave no temporary file beside the settings.
        Assert.False(File.Exists(SafeFile.TempOf(SettingsPath)));

        // A new engine on the same folder, so the values found in it can only have come through
        // the file.
        using var next = new ShellRig(dataDir: _rig.DataDir);
        Assert.Equal(changed, SettingsService.Install(next.Engine, next.DataDir).Current);
        Assert.Equal(0.2f, next.Engine.Audio.Music.Volume);
        // The service must accept its own file without a complaint.
        Assert.Empty(next.Lines(LogLevel.Warning));
    }

    [Fact]
    public void AWindowSizeGivenForOneRunStaysUntilThePlayerChangesTheSize()
    {
        var service = SettingsService.Install(_rig.Engine, _rig.DataDir);
        var display = DisplaySettings.For(_rig.Engine);
        // Set on the display directly, so the service still holds its own width and the two
        // differ.
        display.Width = 1000;

        // An unrelated change must not push the stored width over the one given for this run; the
        // change after it alters the size itself, so there the new width wins.
        service.Change(service.Current with { MusicVolume = 0.1f });
        Assert.Equal(1000, display.Width);
        service.Change(service.Current with { Width = 1600, Height = 900 });
        Assert.Equal(1600, display.Width);
    }

    [Fact]
    public void TheWindowsFullscreenKeyIsKeptAsTheFullscreenSetting()
    {
        var service = SettingsService.Install(_rig.Engine, _rig.DataDir);
        var display = DisplaySettings.For(_rig.Engine);
        // The toggle goes to the display and not through the service, so the service has to notice
        // it and save it.
        display.ToggleFullscreen();
        Assert.True(service.Current.Fullscreen);
        Assert.True(SettingsFile.Load(_rig.DataDir, _rig.Engine.Log).Fullscreen);
        display.ToggleFullscreen();
        Assert.False(display.Fullscreen);
        Assert.False(SettingsFile.Load(_rig.DataDir, _rig.Engine.Log).Fullscreen);
    }

    /// <summary>
    /// Each row pairs a bad file with text its warning must contain. The rows cover a cut-off file,
    /// numbers out of range, an unknown word, an unknown key, a wrong type, a bare null and a
    /// doubled key. One bad value costs the whole file, so the first of two widths is not used
    /// either. Values of the wrong kind are named by their JSON path, as "$.aim", and those out of
    /// range by the plain key.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 1600,", "")]
    [InlineData("{ \"width\": 100 }", "width")]
    [InlineData("{ \"musicVolume\": 3 }", "musicVolume")]
    [InlineData("{ \"screenShake\": -1 }", "screenShake")]
    [InlineData("{ \"renderScale\": 0.3 }", "renderScale")]
    [InlineData("{ \"aim\": \"sideways\" }", "$.aim")]
    [InlineData("{ \"brightness\": 1 }", "brightness")]
    [InlineData("{ \"vSync\": \"yes\" }", "$.vSync")]
    [InlineData("null", "null")]
    [InlineData("{ \"width\": 1600, \"width\": 1700 }", "the key \"width\" appears twice")]
    public void ABadFileGivesTheDefaultsWithAWarningAndIsKeptAside(string content, string named)
    {
        // The folder is made here because the file must be in place before the service runs.
        Directory.CreateDirectory(_rig.DataDir);
        File.WriteAllText(SettingsPath, content);

        var service = SettingsService.Install(_rig.Engine, _rig.DataDir);

        Assert.Equal(GameSettings.Defaults, service.Current);
        // Exactly one warning, so a single fault is not reported twice.
        var warning = Assert.Single(_rig.Lines(LogLevel.Warning));
        Assert.Contains(SettingsPath, warning);
        Assert.Contains(named, warning);
        // The file is moved, not copied or rewritten: its text is unchanged under the new name and
        // the old path is free.
        Assert.Equal(content, File.ReadAllText(SettingsPath + SettingsFile.BrokenSuffix));
        Assert.False(File.Exists(SettingsPath));

        // The next change writes a whole, good file again.
        service.Change(service.Current with { MusicVolume = 0.4f });
        using var next = new ShellRig(dataDir: _rig.DataDir);
        Assert.Equal(0.4f, SettingsService.Install(next.Engine, next.DataDir).Current.MusicVolume);
    }

    /// <summary>
    /// Difficulty is the exception to the rule that a bad value costs the file. An unknown word or
    /// a number reads as Normal with a warning, a missing key reads as Normal without one, and
    /// capitals do not matter.
    /// </summary>
    [Theory]
    [InlineData("{ \"difficulty\": \"brutal\", \"musicVolume\": 0.3 }", Difficulty.Normal, true)]
    [InlineData("{ \"difficulty\": 2, \"musicVolume\": 0.3 }", Difficulty.Normal, true)]
    [InlineData("{ \"musicVolume\": 0.3 }", Difficulty.Normal, false)]
    [InlineData("{ \"difficulty\": \"easy\", \"musicVolume\": 0.3 }", Difficulty.Easy, false)]
    [InlineData("{ \"difficulty\": \"Hard\", \"musicVolume\": 0.3 }", Difficulty.Hard, false)]
    public void AnUnknownOrMissingDifficultyReadsAsNormalAndCostsNoOtherSetting(string content, Difficulty expected, bool warned)
    {
        Directory.CreateDirectory(_rig.DataDir);
        File.WriteAllText(SettingsPath, content);

        var service = SettingsService.Install(_rig.Engine, _rig.DataDir);

        // The volume of 0.3 shows that the rest of the file was still used.
        Assert.Equal((expected, 0.3f), (service.Current.Difficulty, service.Current.MusicVolume));
        var warnings = _rig.Lines(LogLevel.Warning);
        if (warned) Assert.Contains("difficulty", Assert.Single(warnings));
        else Assert.Empty(warnings);
        // The file stays in place, unlike one that is broken as a whole.
        Assert.False(File.Exists(SettingsPath + SettingsFile.BrokenSuffix));
    }

    [Fact]
    public void TheDifficultyOfOneRunHoldsUntilThePlayerPicksOne()
    {
        var service = SettingsService.Install(_rig.Engine, _rig.DataDir);
        // Applies to this run and is not written to the file.
        service.PlayThisRunAt(Difficulty.Easy);
        service.Change(service.Current with { MusicVolume = 0.1f });
        // After saving another setting, the run still plays at Easy while the file says Normal, so
        // the override did not leak into it.
        Assert.Equal((Difficulty.Easy, Difficulty.Normal), (service.Difficulty, SettingsFile.Load(_rig.DataDir, _rig.Engine.Log).Difficulty));
        // A difficulty chosen through the settings ends the override.
        service.Change(service.Current with { Difficulty = Difficulty.Hard });
        Assert.Equal(Difficulty.Hard, service.Difficulty);
    }

    [Fact]
    public void AByteOrderMarkIsAllowedInTheSettingsAsInEveryFileOfTheDataFolder()
    {
        Directory.CreateDirectory(_rig.DataDir);
        // Written as raw bytes, so that the UTF-8 mark EF BB BF is certain to come first; a JSON
        // reader given it unstripped would fail on it.
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. "{ \"musicVolume\": 0.25 }"u8]);
        Assert.Equal(0.25f, SettingsService.Install(_rig.Engine, _rig.DataDir).Current.MusicVolume);
        Assert.Empty(_rig.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Both files meet the same three kinds, because each is read by its own loader.
    /// </summary>
    public static TheoryData<string, string, string> NotFiles => new()
    {
        { SettingsFile.FileName, "fifo", "a named pipe" },
        { SettingsFile.FileName, "device", "a character device" },
        { SettingsFile.FileName, "folder", "a folder" },
        { InputSettingsFile.FileName, "fifo", "a named pipe" },
        { InputSettingsFile.FileName, "device", "a character device" },
        { InputSettingsFile.FileName, "folder", "a folder" },
    };

    /// <summary>
    /// A pipe, a link to a device or a folder in place of a file is named in a warning and the defaults apply; it is
    /// left where it is. The pipe has a writer waiting, so a reader that opened it would read "{" and call the file
    /// broken instead of hanging; the end of the test lets the writer go.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public void WhatIsNotARegularFileIsNamedAndTheDefaultsApply(string file, string kind, string named)
    {
        Directory.CreateDirectory(_rig.DataDir);
        var path = Path.Combine(_rig.DataDir, file);
        Task? writer = null;
        switch (kind)
        {
            case "fifo":
                // Needs the mkfifo command, so this case runs on Unix-like systems.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                // Opening a pipe for writing blocks until someone opens it for reading, so the
                // writer needs its own task or the test would stop here.
                writer = Task.Run(() => File.WriteAllText(path, "{"), TestContext.Current.CancellationToken);
                break;
            case "device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        try
        {
            // The settings are compared whole, the bindings by their number of axes.
            if (file == SettingsFile.FileName) Assert.Equal(GameSettings.Defaults, SettingsService.Install(_rig.Engine, _rig.DataDir).Current);
            else Assert.Equal(GameBindings.Defaults().Axes.Count, InputSettingsFile.Load(_rig.DataDir, GameBindings.Defaults, _ => true, _rig.Engine.Log).Axes.Count);
            var warning = Assert.Single(_rig.Lines(LogLevel.Warning));
            Assert.Contains(path, warning);
            Assert.Contains(named, warning);
            // File.Exists is false for a folder, so DataFile.Exists is what shows that the path is
            // still taken.
            Assert.True(DataFile.Exists(path) && !File.Exists(path + ".bad"), "the file was moved");
        }
        finally
        {
            // Still waiting means that nobody opened the pipe, which is what the loader should
            // manage. Opening it for reading here releases the writer.
            if (writer is { IsCompleted: false } && File.Exists(path))
            {
                using var drain = new FileStream(path, FileMode.Open, FileAccess.Read);
                drain.CopyTo(Stream.Null);
            }
            // Waiting also brings out any exception from the writer, so that it does not go
            // unseen.
            writer?.Wait(TestContext.Current.CancellationToken);
        }
    }

    [Fact]
    public void ASaveCutShortLeavesThePreviousSettingsWhole()
    {
        var service = SettingsService.Install(_rig.Engine, _rig.DataDir);
        service.Change(service.Current with { MusicVolume = 0.5f });
        // A disk that fails partway through a write, passed to Save in place of the real one.
        var files = new HalfWritingDisk();

        // Save reports the failure by returning false and logging an error, not by throwing.
        Assert.False(SettingsFile.Save(_rig.DataDir, service.Current with { MusicVolume = 0.1f }, _rig.Engine.Log, files));

        Assert.False(File.Exists(SafeFile.TempOf(SettingsPath)));
        // Read back from the file, so 0.5 shows that the half-written 0.1 never replaced it.
        Assert.Equal(0.5f, SettingsFile.Load(_rig.DataDir, _rig.Engine.Log).MusicVolume);
        Assert.Contains(_rig.Lines(LogLevel.Error), l => l.Contains("No space left", StringComparison.Ordinal));
    }

    [Fact]
    public void ARebindingFeedsTheNamedInputShowsInPromptsAndIsSavedToTheBindingsFile()
    {
        SettingsService.Install(_rig.Engine, _rig.DataDir);
        var bindings = InputBindings.For(_rig.Engine);
        var reader = new FakeControls();
        // The fake reader supplies raw keys and the bound device turns them into named inputs
        // through the bindings, so a rebinding takes effect without a new device.
        _rig.Engine.Input.AddDevice(new BoundInputDevice(bindings, reader));
        var reload = GameBindings.Find("Reload")!;

        // K belonged to nothing; Q was "previous weapon" and moves to reload with the second rebinding.
        Assert.Null(bindings.Rebind(reload, Control.Parse("key:K")));
        // Key K must now reload. Further down the reader is cleared and the former key, R, must do
        // nothing.
        reader.Set("key:K", 1);
        _rig.Step(1);
        Assert.True(_rig.Engine.Input.GetButton(InputNames.Reload));
        reader.Clear();
        reader.Set("key:R", 1);
        _rig.Step(1);
        Assert.False(_rig.Engine.Input.GetButton(InputNames.Reload));
        // The "key:" and "pad:" prefixes choose the column themselves, whatever the gamepad
        // argument says. The pad still shows X, because only the key was rebound.
        Assert.Equal("K reloads, X on the gamepad", BindingText.Expand("{key:Reload} reloads, {pad:Reload} on the gamepad", bindings, gamepad: false));

        // Rebind returns the name of the action that lost the control, or null when the control
        // was free, as K was.
        Assert.Equal("Previous weapon", bindings.Rebind(reload, Control.Parse("key:Q")));
        // With Q taken away, the wheel is what remains to show for this action.
        Assert.Equal("Wheel", BindingText.Expand("{key:PreviousWeapon}", bindings, gamepad: false));
        Assert.True(_rig.Engine.GetService<SettingsService>()!.SaveBindings());

        var saved = InputSettingsFile.Load(_rig.DataDir, GameBindings.Defaults, _ => true, _rig.Engine.Log);
        // Q has replaced K, while the pad control of the same action is kept.
        Assert.Equal([Control.Parse("key:Q"), Control.Parse("pad:RightFaceLeft")], saved.Buttons[InputNames.Reload]);
        // Q sat on the weapon axis in its "keypress" form, so that is the form that must be gone.
        Assert.DoesNotContain(Control.Parse("keypress:Q"), saved.Axes[InputNames.ScrollWheel].Negative);
    }

    [Fact]
    public void WeaponCyclingBindsAPressNotAHold()
    {
        var bindings = GameBindings.Defaults();
        // Given as a plain key, but stored on the axis as "keypress:F", and the pad button
        // likewise as "padpress". Otherwise holding the key would go on cycling weapons.
        bindings.Rebind(GameBindings.Find("NextWeapon")!, Control.Parse("key:F"));
        bindings.Rebind(GameBindings.Find("NextWeapon")!, Control.Parse("pad:RightFaceUp"));

        Assert.Equal([Control.Parse("padpress:RightFaceUp"), Control.Parse("keypress:F")], bindings.Axes[InputNames.ScrollWheel].Positive);
        // Without a prefix the gamepad argument picks the column: F for the keyboard, Y for the
        // pad.
        Assert.Equal("F", BindingText.Expand("{NextWeapon}", bindings, gamepad: false));
        Assert.Equal("Y", BindingText.Expand("{NextWeapon}", bindings, gamepad: true));
    }

    /// <summary>The main menu's Options button, pressed: the settings screen as the player first sees it.</summary>
    private SettingsScreen OpenSettingsFromTheMainMenu()
    {
        // Install the settings service before calling this; the callers then change settings
        // through the screen it returns.
        _rig.Game.Load("MainMenu");
        _rig.Step(2);
        _rig.Get<MainMenuUI>("Menu").btn_Options();
        _rig.Step(1);
        return _rig.Get<SettingsScreen>("Menu/Options");
    }

    [Fact]
    public void TheSettingsScreenStepsValuesByKeysAndBindsTheNextPress()
    {
        SettingsService.Install(_rig.Engine, _rig.DataDir);
        var screen = OpenSettingsFromTheMainMenu();
        var service = _rig.Engine.GetService<SettingsService>()!;

        // The focus starts on the first row; down to "Music volume", then left steps it down by a tenth.
        Assert.Same(screen.ValueButtons[0], _rig.Focused);
        for (int i = 0; i < 6; i++) _rig.Tap(InputNames.UiDown);
        Assert.Same(screen.ValueButtons[6], _rig.Focused);
        _rig.Tap(InputNames.UiLeft);
        // Compared to three decimals, since stepping by tenths in floats need not land on 0.7
        // exactly. The file is read too, because a step is saved at once.
        Assert.Equal(0.7f, service.Current.MusicVolume, 3);
        Assert.Equal(0.7f, SettingsFile.Load(_rig.DataDir, _rig.Engine.Log).MusicVolume, 3);
        Assert.Equal("70%", screen.ValueButtons[6].Label);

        screen.ShowPage(controls: true);
        _rig.Step(1);
        var sprint = screen.KeyButton("Sprint")!;
        // Focused directly, so the test does not depend on where this row lies on the controls
        // page.
        _rig.Engine.GetService<UiNavigation>()!.Focus(sprint);
        _rig.Tap(InputNames.Submit);
        Assert.True(screen.IsCapturing);
        // The engine's own flag must rise and fall with the screen's.
        Assert.True(_rig.Engine.Ui.Capturing);

        // A gamepad button is not for the keyboard column: it goes on waiting.
        _rig.Keys.PressOnce = Control.Parse("pad:RightFaceUp");
        _rig.Step(1);
        Assert.True(screen.IsCapturing);
        _rig.Keys.PressOnce = Control.Parse("key:C");
        _rig.Step(1);
        Assert.False(screen.IsCapturing);
        Assert.False(_rig.Engine.Ui.Capturing);
        Assert.Equal("C", sprint.Label);
        // The new key has to show in the label, the live bindings and the file, with no separate
        // call to save them.
        Assert.Equal(Control.Parse("key:C"), InputBindings.For(_rig.Engine).Bound(GameBindings.Find("Sprint")!, gamepad: false));
        Assert.Contains("key:C", File.ReadAllText(InputSettingsFile.PathIn(_rig.DataDir)));

        // ESC while it waits keeps the old binding; it does not also leave the screen.
        _rig.Tap(InputNames.Submit);
        // Escape arrives twice in one step, as the named pause input and as a raw key press.
        // Capturing must use it up, or the pause input would also close the screen.
        _rig.Keys.Hold(InputNames.Pause);
        _rig.Keys.PressOnce = Control.Parse("key:Escape");
        _rig.Step(1);
        _rig.Keys.Release(InputNames.Pause);
        Assert.False(screen.IsCapturing);
        Assert.Equal("C", sprint.Label);
        Assert.True(_rig.Find("Menu/Options").ActiveSelf);
    }

    [Fact]
    public void TheWindowRowsShowTheSizeAndModeInUseAndStepThroughTheCommonSizesAndTheMonitors()
    {
        SettingsService.Install(_rig.Engine, _rig.DataDir);
        var display = DisplaySettings.For(_rig.Engine);
        // The size really in use differs from the stored 1280 x 720, and the row must show the one
        // in use.
        display.InUse = (1366, 768, false);
        display.Monitor = (1440, 900);
        var screen = OpenSettingsFromTheMainMenu();
        var service = _rig.Engine.GetService<SettingsService>()!;
        Assert.Equal((1280, 720), (service.Current.Width, service.Current.Height));
        Assert.Equal("1366 x 768", screen.ValueButtons[0].Label);

        var sizes = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            _rig.Tap(InputNames.UiRight);
            // Plays the window's part by taking on the size just asked for; the next tap steps on
            // from there.
            display.InUse = (display.Width, display.Height, false);
            _rig.Step(1);
            sizes.Add(screen.ValueButtons[0].Label);
        }
        // Ten taps make a full circle: up from 1366 x 768, by way of the monitor's own 1440 x 900,
        // to 3840 x 2160, then round to 960 x 540 and back to the start.
        Assert.Equal(["1440 x 900", "1600 x 900", "1920 x 1080", "2560 x 1080", "2560 x 1440", "3840 x 2160", "960 x 540", "1024 x 600", "1280 x 720", "1366 x 768"], sizes);

        // The window's own key went fullscreen: the row says so at the next frame.
        display.InUse = (1440, 900, true);
        // No tap this time, so the row has to refresh by itself.
        _rig.Step(1);
        Assert.Equal("1440 x 900", screen.ValueButtons[0].Label);
        Assert.Equal("On", screen.ValueButtons[1].Label);
    }

    [Fact]
    public void TheShadowsRowGoesRoundItsThreeModesAndAPresetBringsItsOwn()
    {
        SettingsService.Install(_rig.Engine, _rig.DataDir);
        var screen = OpenSettingsFromTheMainMenu();
        var navigation = _rig.Engine.GetService<UiNavigation>()!;
        // Finds a row by its object's name, so the test survives a new order of rows; Single fails
        // if the name is missing or doubled.
        UiButton Row(string label) => screen.ValueButtons.Single(b => b.SceneObject.Name == label + " Value");
        var options = FeedbackOptions.Of(_rig.Engine);
        Assert.Equal((GraphicsPreset.High, ShadowMode.Full, "Full"), (options.Preset, options.Shadows, Row("Shadows").Label));

        navigation.Focus(Row("Shadows"));
        // Starts at Full, so the first press wraps round to Off and the third comes back to Full.
        foreach (var (mode, label) in new[] { (ShadowMode.Off, "Off"), (ShadowMode.Blob, "Blobs"), (ShadowMode.Full, "Full") })
        {
            _rig.Tap(InputNames.Submit);
            Assert.Equal((mode, label), (options.Shadows, Row("Shadows").Label));
            Assert.Equal(mode, SettingsFile.Load(_rig.DataDir, _rig.Engine.Log).Shadows);
        }

        // Low: blobs and no marks; Medium: shadows worked out once under blobs, 64 marks; High: everything.
        navigation.Focus(Row("Graphics"));
        // The preset starts at High, so the first press wraps round to Low. The loop above left
        // the shadows at Full, so Blob here can only come from the preset.
        foreach (var (preset, shadows, decals, baked, flashes) in new[]
                 {
                     (GraphicsPreset.Low, ShadowMode.Blob, 0, false, false),
                     (GraphicsPreset.Medium, ShadowMode.Blob, 64, true, false),
                     (GraphicsPreset.High, ShadowMode.Full, FeedbackEffects.MaxDecals, false, true),
                 })
        {
            _rig.Tap(InputNames.Submit);
            Assert.Equal((preset, shadows, decals, baked, flashes), (options.Preset, options.Shadows, options.DecalLimit, options.BakedShadows, options.Flashes));
            var saved = SettingsFile.Load(_rig.DataDir, _rig.Engine.Log);
            // Both the preset and the shadow mode it brought are written to the file.
            Assert.Equal((preset, shadows), (saved.Graphics, saved.Shadows));
        }
    }

    [Fact]
    public void TheGeneralPageKeepsItsRowsReadableApartAndInOneUpDownOrder()
    {
        SettingsService.Install(_rig.Engine, _rig.DataDir);
        var screen = OpenSettingsFromTheMainMenu();
        var size = _rig.Engine.ScreenSize;
        // Measured at the rig's own screen size, in the order of the value buttons, so an index
        // here is also the row's index.
        var rects = screen.ValueButtons.Select(b => b.ScreenRect(size)).ToList();

        // Tall enough to read, and the focus ring (about 7 px past its button) reaches no other row.
        const float ringReach = 7f;
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].Height >= 26, $"row {i} is {rects[i].Height} px");
            for (int j = 0; j < rects.Count; j++)
            {
                if (i == j) continue;
                var (a, b) = (rects[i], rects[j]);
                // Two rows are apart if there is a gap of at least 7 px in one direction. With one
                // row ending at y = 100, the next in its column must start at 107 or lower down
                // the screen.
                bool apart = a.X - ringReach >= b.X + b.Width || b.X >= a.X + a.Width + ringReach
                    || a.Y - ringReach >= b.Y + b.Height || b.Y >= a.Y + a.Height + ringReach;
                Assert.True(apart, $"the ring of row {i} reaches row {j}");
            }
        }

        // Down visits every row in turn, from the foot of the first column to the head of the second.
        for (int i = 1; i < screen.ValueButtons.Count; i++)
        {
            // The focus is on row 0 when the screen opens, so the first tap must reach row 1.
            _rig.Tap(InputNames.UiDown);
            Assert.Same(screen.ValueButtons[i], _rig.Focused);
        }
        // The way down ended on the last row, so the way up begins with the one before it and ends
        // at row 0.
        for (int i = screen.ValueButtons.Count - 2; i >= 0; i--)
        {
            _rig.Tap(InputNames.UiUp);
            Assert.Same(screen.ValueButtons[i], _rig.Focused);
        }
    }
}
