/*
 * Loads the main scene with test services and plays it as a user would, by queued taps and key
 * presses followed by stepped frames. Press finds a visible button by the method it calls and taps
 * its centre, while TapAFrontBolt aims at the board to learn whether input gets through. Panels
 * are reached through their controllers, even when closed. Results are read from the labels on
 * screen, the preference store, the audio host's flags and the analytics folder, so a switch is
 * followed from the tap to what it saves.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Orvane.VeskAudio;

namespace Boltworks.Game.Tests.Menus;

/// <summary>
/// The shipped main scene, headless, driven through the pointer only: the gear opens the settings,
/// the board takes no taps under a menu, the switches reach the store and the audio host, and the
/// privacy view shows, switches and deletes what the analytics store keeps.
/// </summary>
public sealed class MainSceneMenuTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Found by searching upward from the test binaries. Without the folder the static initializer
    /// throws, and no test of this class can run.
    /// </summary>
    private static readonly string ContentRoot = FolderContentSource.FindDefaultRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content folder above the test binaries");

    private readonly TempFolder _temp = new("boltworks-menus-");
    private string _data => _temp.Path;
    private readonly World _world = new();
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly LocalAnalyticsStore _analytics;

    /// <summary>
    /// The order matters: the services and the content source are installed before the scene loads
    /// and its components start. The level number is a saved preference, so it is set after the
    /// store is in place and before the load that uses it.
    /// </summary>
    public MainSceneMenuTests()
    {
        _analytics = new LocalAnalyticsStore(_data);
        _world.SetService(_store);
        _world.SetService<IAnalyticsService>(_analytics);
        Resources.Use(_world, new FolderContentSource(ContentRoot));
        LevelManager.LevelNumber = 2; // a level without the tutorial, so any front bolt takes a tap
        Assert.NotNull(SceneLoader.Load(_world, "Scenes/Main"));
        Run(0.5f);
    }

    /// <summary>
    /// The world goes first, while the folder used by its analytics service still exists.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Rounding guards the frame count against float error: 0.1 s is 6 frames and 0.5 s is 30,
    /// where plain truncation could lose one.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) _world.Step(Frame);
    }

    // Both panels have a close; the privacy view's buttons are told apart by their target.
    private UiButton Button(string method, bool ofPrivacy = false) =>
        _world.FindObjectsOfType<UiButton>().Single(b => b.Method == method && b.Node.ActiveInHierarchy && (b.Target is PrivacySettingsView) == ofPrivacy);

    /// <summary>
    /// Goes through real hit testing at the button's centre, so something lying over the button
    /// would take the tap. The button must be active and unique, or Single throws.
    /// </summary>
    private void Press(string method, bool ofPrivacy = false)
    {
        _world.Input.QueueTap(Button(method, ofPrivacy).GetComponent<UiRect>()!.ScreenRect.Center);
        Run(0.1f);
    }

    /// <summary>
    /// Inactive objects are included because a closed panel is an inactive node. Any name other
    /// than "Settings" returns the privacy panel.
    /// </summary>
    private Node Panel(string name) => name == "Settings"
        ? _world.FindObjectOfType<SettingsController>(includeInactive: true)!.Node
        : _world.FindObjectOfType<PrivacySettingsView>(includeInactive: true)!.Node;

    /// <summary>Taps the nearest front bolt of the board through the pointer; true when it was taken.</summary>
    private bool TapAFrontBolt(InputManager input)
    {
        var camera = Camera.MainOf(_world)!;
        var ui = Boltworks.Engine.Ui.UiSystem.For(_world);
        // A front bolt whose point on screen is not under one of the open panel's buttons: a tap
        // there would press the button, which is not what this asks.
        var bolt = _world.FindObjectsOfType<BoltController>().Where(b => !b.isOnDock && !b.IsBehindAnotherBolt).OrderBy(b => b.Node.Position.Z)
            .First(b =>
            {
                var p = camera.WorldToScreenPoint(b.Node.Position);
                var hit = ui.HitTest(new System.Numerics.Vector2(p.X, p.Y));
                // The parent is checked as well, because the hit may be a label or image inside a
                // button. A hit on some other part of a panel is accepted: that is the case where
                // an open menu has to stop the tap.
                return hit is null || (hit.Node.GetComponent<Boltworks.Engine.Ui.UiButton>() is null && hit.Node.Parent?.GetComponent<Boltworks.Engine.Ui.UiButton>() is null);
            });
        var at = camera.WorldToScreenPoint(bolt.Node.Position);
        _world.Input.QueueTap(at.X, at.Y);
        _world.StepFrames(2, Frame);
        // A taken bolt is either on the dock already or waiting in the input buffer, so both
        // count.
        return bolt.isOnDock || ReferenceEquals(input.Buffered, bolt);
    }

    [Fact]
    public void The_gear_opens_the_settings_over_a_board_that_then_takes_no_taps_and_the_switches_reach_the_store()
    {
        var input = _world.FindObjectOfType<InputManager>()!;
        Press(nameof(GameStateManager.StartLevel));
        Run(0.5f);
        Press(nameof(SettingsController.ShowPanel));
        var settings = Panel("Settings");
        Assert.True(settings.ActiveSelf);
        Assert.Equal(("ON", "ON"), (SwitchText("SoundRow"), SwitchText("MusicRow")));

        // The same helper must fail here and succeed once the panel is closed, which shows that
        // the open menu is what blocks the tap.
        Assert.False(TapAFrontBolt(input));
        Assert.Null(input.Buffered);

        Press(nameof(SettingsController.OnSoundPressed));
        Press(nameof(SettingsController.OnMusicPressed));
        Assert.Equal(("OFF", "OFF"), (SwitchText("SoundRow"), SwitchText("MusicRow")));
        // The label sits two levels below its row, so the row is recognised by the name of the
        // label's grandparent.
        var look = _world.FindObjectsOfType<SwitchLook>().Single(l => l.label!.Node.Parent?.Parent?.Name == "SoundRow");
        Assert.Equal(look.offColor, look.image!.Color); // the switch reads off at a glance too
        // The fallback of 1 means on, so a 0 can only come from a value that was really written.
        Assert.Equal((0, 0), (_store.GetInt("sound", 1), _store.GetInt("music", 1)));
        Assert.False(VeskAudio.isSfxActive);
        Assert.False(VeskAudio.isMusicActive);

        Press(nameof(SettingsController.OnClosePressed));
        Assert.False(settings.ActiveSelf);
        Assert.True(TapAFrontBolt(input));
        Assert.Empty(_world.Logger.Errors);
    }

    [Fact]
    public void Escape_opens_and_closes_the_menus_and_the_number_keys_do_not_reach_the_board_under_them()
    {
        var input = _world.FindObjectOfType<InputManager>()!;
        Press(nameof(GameStateManager.StartLevel));
        Run(0.5f);
        // Inside this method the name Key means this local function, so the enum values below need
        // their full name.
        void Key(Key key)
        {
            _world.Keyboard.QueuePress(key);
            Run(0.1f);
        }

        Key(Boltworks.Engine.Key.Escape);
        Assert.True(Panel("Settings").ActiveSelf);
        Press(nameof(SettingsController.OnPrivacyPressed));
        Key(Boltworks.Engine.Key.Digit1);
        // A key that reached the board would either buffer a bolt or dock one, so both are ruled
        // out. The last assertion presses the same key with the menus closed and expects one of
        // the two.
        Assert.Null(input.Buffered);
        Assert.DoesNotContain(_world.FindObjectsOfType<BoltController>(), b => b.isOnDock);

        Key(Boltworks.Engine.Key.Escape); // the privacy view first, then the settings
        Assert.False(Panel("Privacy").ActiveSelf);
        Assert.True(Panel("Settings").ActiveSelf);
        Key(Boltworks.Engine.Key.Escape);
        Assert.False(Panel("Settings").ActiveSelf);
        Key(Boltworks.Engine.Key.Digit1);
        Assert.True(input.Buffered is not null || _world.FindObjectsOfType<BoltController>().Any(b => b.isOnDock));
    }

    /// <summary>
    /// Finds the label named "State" two levels below the given row. The row's panel has to be
    /// open, since inactive labels are not searched.
    /// </summary>
    private string SwitchText(string row) =>
        _world.FindObjectsOfType<UiLabel>().Single(l => l.Node.Name == "State" && l.Node.Parent?.Parent?.Name == row).Text;

    [Fact]
    public void The_privacy_view_shows_what_is_stored_switches_reporting_for_good_and_deletes_the_reports()
    {
        Press(nameof(GameStateManager.StartLevel));
        Run(0.5f);
        Press(nameof(SettingsController.ShowPanel));
        Press(nameof(SettingsController.OnPrivacyPressed));
        var view = Panel("Privacy");
        Assert.True(view.ActiveSelf);
        Assert.True(Panel("Settings").ActiveSelf); // the view lies over the settings
        Assert.Equal("ON", SwitchText("ReportingRow"));
        Assert.Equal("1 report is stored", _world.FindObjectOfType<PrivacySettingsView>()!.storedText!.Text);
        Assert.Contains(_world.FindObjectsOfType<UiLabel>(), l => l.Node.ActiveInHierarchy && l.Text.Contains("random id made for this install"));

        Press(nameof(PrivacySettingsView.OnReportingPressed), ofPrivacy: true);
        Assert.Equal("OFF", SwitchText("ReportingRow"));
        // A second store on the same folder has to read the setting from disk, so this checks what
        // was saved and not the value in memory.
        Assert.False(new LocalAnalyticsStore(_data).ReportingEnabled); // kept for the next run

        // Looked up once and kept, so the same button can be checked before and after the
        // deletion. Reporting is already off here, and deleting must still work.
        var delete = Button(nameof(PrivacySettingsView.OnDeletePressed), ofPrivacy: true);
        Assert.True(delete.Interactable);
        Press(nameof(PrivacySettingsView.OnDeletePressed), ofPrivacy: true);
        Assert.False(File.Exists(_analytics.EventsPath));
        Assert.Equal("No reports are stored", _world.FindObjectOfType<PrivacySettingsView>()!.storedText!.Text);
        Assert.False(delete.Interactable);

        Press(nameof(PrivacySettingsView.OnClosePressed), ofPrivacy: true);
        Assert.False(view.ActiveSelf);
        Assert.True(Panel("Settings").ActiveSelf);
        Press(nameof(SettingsController.OnClosePressed));
        Assert.False(Panel("Settings").ActiveSelf);
        Assert.Empty(_world.Logger.Errors);
    }
}
