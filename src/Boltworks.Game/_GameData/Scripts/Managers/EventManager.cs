using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The process-wide event bus of the level life cycle and the wallet. Handlers run in the order
    /// they subscribed; a handler subscribed twice runs twice. A raise calls the handlers as they
    /// stood when it began, so subscribing or unsubscribing inside a handler only affects later
    /// raises. A handler that throws is logged and the rest still run.
    /// </summary>
    public class EventManager
    {
        private static Action? _onLevelBuilt;
        private static Action? _onLevelStarted;
        private static Action? _onLevelCompleted;
        private static Action? _onLevelFailed;
        private static Action? _onLevelDestroyed;
        private static Action? _onMainCurrencyIncreased;
        private static Action? _onSideCurrencyIncreased;
        private static Action? _onMainCurrencyDecreased;
        private static Action? _onSideCurrencyDecreased;

        static EventManager()
        {
            GameStatics.Register(ClearAll);
        }

        public static event Action OnLevelBuilt
        {
            add => _onLevelBuilt += value;
            remove => _onLevelBuilt -= value;
        }

        public static void RaiseOnLevelBuilt() => Raise(_onLevelBuilt, nameof(OnLevelBuilt));

        public static event Action OnLevelStarted
        {
            add => _onLevelStarted += value;
            remove => _onLevelStarted -= value;
        }

        public static void RaiseOnLevelStarted() => Raise(_onLevelStarted, nameof(OnLevelStarted));

        public static event Action OnLevelCompleted
        {
            add => _onLevelCompleted += value;
            remove => _onLevelCompleted -= value;
        }

        public static void RaiseOnLevelCompleted() => Raise(_onLevelCompleted, nameof(OnLevelCompleted));

        public static event Action OnLevelFailed
        {
            add => _onLevelFailed += value;
            remove => _onLevelFailed -= value;
        }

        public static void RaiseOnLevelFailed() => Raise(_onLevelFailed, nameof(OnLevelFailed));

        public static event Action OnLevelDestroyed
        {
            add => _onLevelDestroyed += value;
            remove => _onLevelDestroyed -= value;
        }

        public static void RaiseOnLevelDestroyed() => Raise(_onLevelDestroyed, nameof(OnLevelDestroyed));

        public static event Action OnMainCurrencyIncreased
        {
            add => _onMainCurrencyIncreased += value;
            remove => _onMainCurrencyIncreased -= value;
        }

        public static void RaiseOnMainCurrencyIncreased() => Raise(_onMainCurrencyIncreased, nameof(OnMainCurrencyIncreased));

        public static event Action OnSideCurrencyIncreased
        {
            add => _onSideCurrencyIncreased += value;
            remove => _onSideCurrencyIncreased -= value;
        }

        public static void RaiseOnSideCurrencyIncreased() => Raise(_onSideCurrencyIncreased, nameof(OnSideCurrencyIncreased));

        public static event Action OnMainCurrencyDecreased
        {
            add => _onMainCurrencyDecreased += value;
            remove => _onMainCurrencyDecreased -= value;
        }

        public static void RaiseOnMainCurrencyDecreased() => Raise(_onMainCurrencyDecreased, nameof(OnMainCurrencyDecreased));

        public static event Action OnSideCurrencyDecreased
        {
            add => _onSideCurrencyDecreased += value;
            remove => _onSideCurrencyDecreased -= value;
        }

        public static void RaiseOnSideCurrencyDecreased() => Raise(_onSideCurrencyDecreased, nameof(OnSideCurrencyDecreased));

        // Delegate removal already takes the last equal entry and leaves the list alone when there
        // is none; a delegate is immutable, so the snapshot taken here is what this raise calls.
        private static void Raise(Action? handlers, string eventName)
        {
            if (handlers is null) return;
            if (handlers.HasSingleTarget)
            {
                Invoke(handlers, eventName);
                return;
            }
            foreach (Action handler in handlers.GetInvocationList())
                Invoke(handler, eventName);
        }

        private static void Invoke(Action handler, string eventName)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Error($"A handler of {eventName} failed: {e.GetType().Name}: {e.Message}", handler.Target);
            }
        }

        /// <summary>How many handlers the bus holds in all: a long run watches it stay flat.</summary>
        public static int HandlerCount =>
            Count(_onLevelBuilt) + Count(_onLevelStarted) + Count(_onLevelCompleted) + Count(_onLevelFailed) +
            Count(_onLevelDestroyed) + Count(_onMainCurrencyIncreased) + Count(_onSideCurrencyIncreased) +
            Count(_onMainCurrencyDecreased) + Count(_onSideCurrencyDecreased);

        private static int Count(Action? handlers) => handlers?.GetInvocationList().Length ?? 0;

        private static void ClearAll()
        {
            _onLevelBuilt = null;
            _onLevelStarted = null;
            _onLevelCompleted = null;
            _onLevelFailed = null;
            _onLevelDestroyed = null;
            _onMainCurrencyIncreased = null;
            _onSideCurrencyIncreased = null;
            _onMainCurrencyDecreased = null;
            _onSideCurrencyDecreased = null;
        }
    }
}
