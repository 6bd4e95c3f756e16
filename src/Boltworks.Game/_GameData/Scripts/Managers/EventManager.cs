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
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(ClearAll);
        }

        public static event Action? OnLevelBuilt;

        public static void RaiseOnLevelBuilt() => Raise(OnLevelBuilt, nameof(OnLevelBuilt));

        public static event Action? OnLevelStarted;

        public static void RaiseOnLevelStarted() => Raise(OnLevelStarted, nameof(OnLevelStarted));

        public static event Action? OnLevelCompleted;

        public static void RaiseOnLevelCompleted() => Raise(OnLevelCompleted, nameof(OnLevelCompleted));

        public static event Action? OnLevelFailed;

        public static void RaiseOnLevelFailed() => Raise(OnLevelFailed, nameof(OnLevelFailed));

        public static event Action? OnLevelDestroyed;

        public static void RaiseOnLevelDestroyed() => Raise(OnLevelDestroyed, nameof(OnLevelDestroyed));

        public static event Action? OnMainCurrencyIncreased;

        public static void RaiseOnMainCurrencyIncreased() => Raise(OnMainCurrencyIncreased, nameof(OnMainCurrencyIncreased));

        public static event Action? OnSideCurrencyIncreased;

        public static void RaiseOnSideCurrencyIncreased() => Raise(OnSideCurrencyIncreased, nameof(OnSideCurrencyIncreased));

        public static event Action? OnMainCurrencyDecreased;

        public static void RaiseOnMainCurrencyDecreased() => Raise(OnMainCurrencyDecreased, nameof(OnMainCurrencyDecreased));

        public static event Action? OnSideCurrencyDecreased;

        public static void RaiseOnSideCurrencyDecreased() => Raise(OnSideCurrencyDecreased, nameof(OnSideCurrencyDecreased));

        // Field-like events: removal takes the last equal entry and leaves the list alone when
        // there is none; a delegate is immutable, so the one passed in is the raise's snapshot.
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
                // The whole exception: a handler's fault is a bug to find, and its stack says where.
                Log.Error($"A handler of {eventName} failed: {e}", handler.Target);
            }
        }

        /// <summary>How many handlers the bus holds in all: a long run watches it stay flat.</summary>
        public static int HandlerCount =>
            Count(OnLevelBuilt) + Count(OnLevelStarted) + Count(OnLevelCompleted) + Count(OnLevelFailed) +
            Count(OnLevelDestroyed) + Count(OnMainCurrencyIncreased) + Count(OnSideCurrencyIncreased) +
            Count(OnMainCurrencyDecreased) + Count(OnSideCurrencyDecreased);

        private static int Count(Action? handlers) => handlers?.GetInvocationList().Length ?? 0;

        private static void ClearAll()
        {
            OnLevelBuilt = null;
            OnLevelStarted = null;
            OnLevelCompleted = null;
            OnLevelFailed = null;
            OnLevelDestroyed = null;
            OnMainCurrencyIncreased = null;
            OnSideCurrencyIncreased = null;
            OnMainCurrencyDecreased = null;
            OnSideCurrencyDecreased = null;
        }
    }
}
