using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The wallet: two persisted balances, reached through static operations. The balance in
    /// memory is the truth; a silent change stays in memory until the next loud change of the same
    /// currency stores it. Every stored change raises the currency's increase or decrease event, and
    /// earnings, spendings and refusals each play their sound. The scene switches the wallet off by
    /// making the container of its first label inactive: then the labels' containers and the wallet
    /// go away at creation, and the static operations log one error and change nothing.
    /// </summary>
    public class CurrencyManager : Component
    {
        public static CurrencyManager? instance;

        public UiLabel[] currencyTexts = Array.Empty<UiLabel>();
        public VeskSoundClip[] currencyEarnSfxs = Array.Empty<VeskSoundClip>();
        public VeskSoundClip[] currencySpendSfxs = Array.Empty<VeskSoundClip>();
        public VeskSoundClip? currencyNotEnoughSfx;

        private string[] _currencyPrefKeys = Array.Empty<string>();
        private int[] _currencyLastAmount = Array.Empty<int>();

        private static bool s_reportedMissing;

        static CurrencyManager()
        {
            GameStatics.Register(static () =>
            {
                instance = null;
                s_reportedMissing = false;
            });
        }

        protected override void Awake()
        {
            var firstContainer = currencyTexts.Length > 0 ? currencyTexts[0]?.Node.Parent : null;
            if (firstContainer is not null && !firstContainer.ActiveSelf)
            {
                foreach (var label in currencyTexts)
                {
                    if (label?.Node.Parent is { } container) Destroy(container);
                }
                Destroy(this);
                return;
            }

            instance = this;
            _currencyPrefKeys = Enum.GetValues<CurrencyType>().OrderBy(c => (int)c).Select(c => c.ToString()).ToArray();
            _currencyLastAmount = new int[_currencyPrefKeys.Length];
            // Every currency is loaded, labelled or not: a balance left at 0 in memory would be
            // written over the stored one by the next change.
            for (int i = 0; i < _currencyPrefKeys.Length; i++) _currencyLastAmount[i] = LoadBalance(_currencyPrefKeys[i]);
        }

        // A balance below 0 can only come from a damaged or hand-edited file; it is put right.
        private int LoadBalance(string key)
        {
            int stored = Preferences.GetInt(key, 0);
            if (stored >= 0) return stored;
            Log.Warning($"The stored balance \"{key}\" was {stored}; it is set to 0.", this);
            Preferences.SetInt(key, 0);
            return 0;
        }

        /// <summary>The balance in memory; 0 without a wallet.</summary>
        public static int Get(CurrencyType currencyType)
        {
            var wallet = Wallet(nameof(Get));
            return wallet is null || !wallet.IsKnown(currencyType) ? 0 : wallet._currencyLastAmount[(int)currencyType];
        }

        /// <summary>True when the balance is strictly greater than <paramref name="amount"/>.</summary>
        public static bool IsEnough(int amount, CurrencyType currencyType)
        {
            var wallet = Wallet(nameof(IsEnough));
            return wallet is not null && wallet.IsKnown(currencyType) && wallet._currencyLastAmount[(int)currencyType] > amount;
        }

        /// <summary>Adds a positive amount; 0 or less does nothing.</summary>
        public static void Add(int amount, CurrencyType currencyType, bool isSilent)
        {
            var wallet = Wallet(nameof(Add));
            if (wallet is null || !wallet.IsKnown(currencyType) || amount <= 0) return;
            int index = (int)currencyType;
            int balance = wallet.SumWith(index, amount);
            if (isSilent)
            {
                wallet.SetSilent(balance, currencyType);
                return;
            }
            wallet.Set(balance, currencyType);
            VeskAudio.Play(At(wallet.currencyEarnSfxs, index));
        }

        /// <summary>
        /// A loud <see cref="Add"/> whose stored balance and one more preference value go to the
        /// store in a single write, so a kill can never keep one without the other (a reward and
        /// the note that it was paid).
        /// </summary>
        public static void AddRecorded(int amount, CurrencyType currencyType, string recordKey, int recordValue)
        {
            var wallet = Wallet(nameof(AddRecorded));
            if (wallet is null || !wallet.IsKnown(currencyType) || amount <= 0) return;
            int index = (int)currencyType;
            wallet.Set(wallet.SumWith(index, amount), currencyType, (recordKey, recordValue));
            VeskAudio.Play(At(wallet.currencyEarnSfxs, index));
        }

        /// <summary>Spends a positive amount when the balance allows it; true when it was spent.</summary>
        public static bool TrySpend(int amount, CurrencyType currencyType, bool isSilent)
        {
            var wallet = Wallet(nameof(TrySpend));
            if (wallet is null || !wallet.IsKnown(currencyType) || amount <= 0) return false;
            int index = (int)currencyType;
            int balance = wallet._currencyLastAmount[index] - amount;
            if (balance < 0)
            {
                VeskAudio.Play(wallet.currencyNotEnoughSfx);
                return false;
            }
            if (isSilent)
            {
                wallet.SetSilent(balance, currencyType);
                return true;
            }
            wallet.Set(balance, currencyType);
            VeskAudio.Play(At(wallet.currencySpendSfxs, index));
            return true;
        }

        // A balance at the top of the range stays there rather than wrapping to a negative one.
        private int SumWith(int index, int amount) => (int)Math.Min((long)_currencyLastAmount[index] + amount, int.MaxValue);

        private void SetSilent(int amount, CurrencyType currencyType) => _currencyLastAmount[(int)currencyType] = amount;

        private void Set(int amount, CurrencyType currencyType, (string Key, int Value)? alsoStore = null)
        {
            int index = (int)currencyType;
            int old = _currencyLastAmount[index];
            if (alsoStore is { } record) Preferences.SetInts((_currencyPrefKeys[index], amount), record);
            else Preferences.SetInt(_currencyPrefKeys[index], amount);
            _currencyLastAmount[index] = amount;
            if (amount > old)
            {
                if (currencyType == CurrencyType.MainCurrency) EventManager.RaiseOnMainCurrencyIncreased();
                else EventManager.RaiseOnSideCurrencyIncreased();
            }
            else if (amount < old)
            {
                if (currencyType == CurrencyType.MainCurrency) EventManager.RaiseOnMainCurrencyDecreased();
                else EventManager.RaiseOnSideCurrencyDecreased();
            }
        }

        private bool IsKnown(CurrencyType currencyType)
        {
            if ((uint)currencyType < (uint)_currencyLastAmount.Length) return true;
            Log.Error($"CurrencyManager: there is no currency {(int)currencyType}.", this);
            return false;
        }

        private static VeskSoundClip? At(VeskSoundClip[] sounds, int index) => index < sounds.Length ? sounds[index] : null;

        private static CurrencyManager? Wallet(string operation)
        {
            if (instance.Exists()) return instance;
            if (!s_reportedMissing)
            {
                s_reportedMissing = true;
                Log.Error($"CurrencyManager.{operation} was called while there is no wallet in the scene; nothing changes.");
            }
            return null;
        }
    }
}
