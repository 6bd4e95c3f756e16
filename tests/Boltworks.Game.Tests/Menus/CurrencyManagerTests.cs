/*
 * Drives the static wallet operations against an in-memory store and compares four results of a
 * change: the balance in memory, the stored value, the events raised and the sounds played. The
 * constructor installs the store and the audio host and logs the currency events into one list. A
 * test seeds the store first and only then calls MakeWallet, because the wallet takes its balances
 * from the store when it starts. Tests that read the labels before any change step the world once
 * first. The last argument of Add and TrySpend selects a silent change, which skips the store, the
 * events and the sounds.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace Boltworks.Game.Tests.Menus;

/// <summary>The wallet: balances in memory and in the store, its events and sounds, and a scene without it.</summary>
public sealed class CurrencyManagerTests : IDisposable
{
    private const CurrencyType Main = CurrencyType.MainCurrency;
    private const CurrencyType Side = CurrencyType.SideCurrency;

    private readonly World _world = new();
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly VeskAudio _audio;
    private readonly List<string> _events = new();
    private UiLabel _coins = null!, _gems = null!;

    public CurrencyManagerTests()
    {
        _world.SetService(_store);
        // Lifecycle calls are held back until the library is assigned, so the audio host does not
        // start without one.
        using (_world.DeferLifecycle())
        {
            _audio = _world.CreateNode("Audio").AddComponent<VeskAudio>();
            _audio._lib = new AudioLibrary();
        }
        // One shared list lets a single assertion check the kind, number and order of events,
        // including that none of the others fired.
        EventManager.OnMainCurrencyIncreased += () => _events.Add("main up");
        EventManager.OnMainCurrencyDecreased += () => _events.Add("main down");
        EventManager.OnSideCurrencyIncreased += () => _events.Add("side up");
        EventManager.OnSideCurrencyDecreased += () => _events.Add("side down");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The clip carries the given name, which is how Played tells sounds apart. The zero cooldown
    /// keeps a repeat from being held back.
    /// </summary>
    private static VeskSoundClip Sound(string name) => new() { clips = new[] { new AudioClip(name, new float[5000], 1000) }, cooldown = 0f };

    /// <summary>
    /// Builds two pills under the wallet, coins first and gems second. The label and sound arrays
    /// follow the same order, main currency at index 0 and side currency at index 1. Only the gem
    /// label sets its currency; the coin label relies on the default. Passing false makes the first
    /// label's container inactive before the wallet starts.
    /// </summary>
    private CurrencyManager MakeWallet(bool firstContainerActive = true)
    {
        var wallet = _world.CreateNode("Wallet");
        var coinPill = _world.CreateNode("Coins", wallet);
        var gemPill = _world.CreateNode("Gems", wallet);
        coinPill.SetActive(firstContainerActive);
        // The fields are filled after AddComponent, so startup has to wait for the end of this
        // block. The block closes before the caller receives the manager, which is why balances
        // can be read right after the call.
        using (_world.DeferLifecycle())
        {
            _coins = _world.CreateNode("Balance", coinPill).AddComponent<UiLabel>();
            _gems = _world.CreateNode("Balance", gemPill).AddComponent<UiLabel>();
            _coins.Node.AddComponent<CurrencyLabel>().label = _coins;
            var gemLabel = _gems.Node.AddComponent<CurrencyLabel>();
            gemLabel.label = _gems;
            gemLabel.currencyType = Side;
            var manager = wallet.AddComponent<CurrencyManager>();
            manager.currencyTexts = new[] { _coins, _gems };
            manager.currencyEarnSfxs = new[] { Sound("coin earn"), Sound("gem earn") };
            manager.currencySpendSfxs = new[] { Sound("coin spend"), Sound("gem spend") };
            manager.currencyNotEnoughSfx = Sound("not enough");
            return manager;
        }
    }

    /// <summary>
    /// Reads the clip names from the audio sources on the host's node. Earlier sounds remain in the
    /// list, so assertions name what has been played since the test began, in order.
    /// </summary>
    private List<string> Played() => _audio.Node.GetComponents<AudioSource>().Select(s => s.Clip!.Name).ToList();

    [Fact]
    public void A_fresh_store_gives_zero_of_each_and_zero_is_not_enough_for_zero()
    {
        MakeWallet();
        Assert.Equal((0, 0), (CurrencyManager.Get(Main), CurrencyManager.Get(Side)));
        Assert.False(CurrencyManager.IsEnough(0, Main));
        Assert.False(CurrencyManager.IsEnough(0, Side));
    }

    [Fact]
    public void Enough_means_strictly_more_and_spending_the_exact_balance_stores_zero_with_one_event_and_the_spend_sound()
    {
        _store.SetInt("MainCurrency", 10);
        MakeWallet();
        _world.Step(0.1f);
        Assert.Equal("10", _coins.Text);
        // IsEnough and TrySpend differ at the exact balance: with 10 coins, IsEnough(10) is false,
        // yet TrySpend(10) succeeds and leaves 0.
        Assert.False(CurrencyManager.IsEnough(10, Main));
        Assert.True(CurrencyManager.IsEnough(9, Main));

        Assert.False(CurrencyManager.TrySpend(11, Main, false));
        Assert.Equal(10, CurrencyManager.Get(Main));
        Assert.Equal(new[] { "not enough" }, Played());
        Assert.Empty(_events);

        Assert.True(CurrencyManager.TrySpend(10, Main, false));
        Assert.Equal(0, CurrencyManager.Get(Main));
        // The fallback of -1 separates a stored zero from a missing key.
        Assert.Equal(0, _store.GetInt("MainCurrency", -1));
        Assert.Equal(new[] { "main down" }, _events);
        Assert.Equal(new[] { "not enough", "coin spend" }, Played());
        Assert.Equal("0", _coins.Text);
    }

    /// <summary>
    /// int.MinValue is the edge case for code that negates an amount, since its negation does not
    /// fit in an int. The loud and silent forms are both tried, and even the refused spend stays
    /// without the "not enough" sound.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void Amounts_of_zero_or_less_change_nothing_and_play_nothing(int amount)
    {
        _store.SetInt("SideCurrency", 3);
        MakeWallet();
        CurrencyManager.Add(amount, Side, false);
        Assert.False(CurrencyManager.TrySpend(amount, Side, false));
        CurrencyManager.Add(amount, Side, true);
        Assert.False(CurrencyManager.TrySpend(amount, Side, true));
        Assert.Equal(3, CurrencyManager.Get(Side));
        Assert.Equal(3, _store.GetInt("SideCurrency"));
        Assert.Empty(Played());
        Assert.Empty(_events);
    }

    [Fact]
    public void A_loud_earning_stores_raises_only_its_own_event_and_plays_its_own_sound()
    {
        MakeWallet();
        _world.Step(0.1f);
        CurrencyManager.Add(5, Side, false);
        Assert.Equal(5, _store.GetInt("SideCurrency"));
        // Only the changed currency is written; starting on a fresh store does not create a key
        // for the other one either.
        Assert.False(_store.HasKey("MainCurrency"));
        Assert.Equal(new[] { "side up" }, _events);
        Assert.Equal(new[] { "gem earn" }, Played());
        Assert.Equal("5", _gems.Text);
        Assert.Equal("0", _coins.Text);
    }

    [Fact]
    public void A_silent_change_stays_in_memory_until_the_next_loud_change_of_that_currency()
    {
        _store.SetInt("MainCurrency", 7);
        MakeWallet();
        _world.Step(0.1f);
        CurrencyManager.Add(5, Main, true);
        Assert.Equal(12, CurrencyManager.Get(Main));
        Assert.Equal(7, _store.GetInt("MainCurrency"));
        Assert.True(CurrencyManager.TrySpend(2, Main, true));
        Assert.Equal(10, CurrencyManager.Get(Main));
        CurrencyManager.Add(4, Side, false); // another currency's loud change does not carry it
        Assert.Equal(7, _store.GetInt("MainCurrency"));
        Assert.Equal(new[] { "side up" }, _events);
        Assert.Equal("7", _coins.Text); // nothing announced, nothing shown yet

        // The loud change stores the whole balance in memory, 7 + 5 - 2 + 1 = 11, and not just its
        // own coin. The silent steps before it get no events of their own afterwards.
        CurrencyManager.Add(1, Main, false);
        Assert.Equal(11, _store.GetInt("MainCurrency"));
        Assert.Equal(new[] { "side up", "main up" }, _events);
        Assert.Equal(new[] { "gem earn", "coin earn" }, Played());
        Assert.Equal("11", _coins.Text);
    }

    [Fact]
    public void A_recorded_earning_stores_its_note_in_the_same_write_as_the_balance()
    {
        // A store on disk replaces the in-memory one before the wallet is made, because the number
        // of file writes is counted through its rename hook.
        var store = new PreferenceStore(Directory.CreateTempSubdirectory("boltworks-wallet-").FullName);
        _world.SetService(store);
        MakeWallet();
        int writes = 0;
        // Attached after MakeWallet, so that writes during setup are not counted. A count of 1
        // shows that balance and note cannot be separated by a stop between two writes.
        store.BeforeRename = () => writes++;
        CurrencyManager.AddRecorded(25, Main, "reward_level", 3);
        Assert.Equal(1, writes);
        Assert.Equal((25, 3), (store.GetInt("MainCurrency"), store.GetInt("reward_level")));
        Assert.Equal(new[] { "main up" }, _events);
        Assert.Equal(new[] { "coin earn" }, Played());
        Directory.Delete(store.Folder!, recursive: true);
    }

    [Fact]
    public void A_balance_at_the_top_of_the_range_stays_there_instead_of_wrapping()
    {
        // Plain int addition would wrap here: int.MaxValue - 1 + 10 gives int.MinValue + 8, a
        // negative balance.
        _store.SetInt("MainCurrency", int.MaxValue - 1);
        MakeWallet();
        CurrencyManager.Add(10, Main, false);
        Assert.Equal(int.MaxValue, CurrencyManager.Get(Main));
        Assert.Equal(int.MaxValue, _store.GetInt("MainCurrency"));
    }

    [Fact]
    public void A_negative_stored_balance_is_repaired_to_zero_with_a_warning()
    {
        TestLog.ExpectWarning("The stored balance \"MainCurrency\" was -40; it is set to 0.", count: 1);
        _store.SetInt("MainCurrency", -40);
        _store.SetInt("SideCurrency", 6);
        MakeWallet();
        Assert.Equal((0, 6), (CurrencyManager.Get(Main), CurrencyManager.Get(Side)));
        // The repair is written back to the store and not only kept in memory, and it raises no
        // event. The side balance of 6 is untouched.
        Assert.Equal(0, _store.GetInt("MainCurrency", -1));
        Assert.Empty(_events);
    }

    [Fact]
    public void With_its_first_label_container_inactive_the_wallet_removes_its_labels_and_itself_and_its_operations_change_nothing()
    {
        // One error for the first call without a wallet, none for the calls after it.
        TestLog.ExpectError("CurrencyManager.Get was called while there is no wallet in the scene; nothing changes.", count: 1);
        _store.SetInt("MainCurrency", 50);
        var manager = MakeWallet(firstContainerActive: false);
        _world.Step(0.1f);
        Assert.Null(CurrencyManager.instance);
        Assert.True(manager.IsDestroyed);
        // The container of the gems goes too, although only that of the coins was inactive.
        Assert.True(_coins.Node.Parent!.IsDestroyed);
        Assert.True(_gems.Node.Parent!.IsDestroyed);

        Assert.Equal(0, CurrencyManager.Get(Main));
        Assert.False(CurrencyManager.IsEnough(1, Main));
        CurrencyManager.Add(5, Main, false);
        Assert.False(CurrencyManager.TrySpend(5, Main, false));
        // Get answered 0 while the store still holds 50: without a wallet the operations neither
        // read nor write the saved balance.
        Assert.Equal(50, _store.GetInt("MainCurrency"));
        Assert.Empty(Played());
        Assert.Empty(_events);
        Assert.Single(_world.Logger.Errors);
    }
}
