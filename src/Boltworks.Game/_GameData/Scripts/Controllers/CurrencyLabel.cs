using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// Shows one balance of the wallet in a label and keeps it in step: it rewrites the label on
    /// every increase or decrease event of its currency (the events follow each stored change). A
    /// silent change, which is not stored and raises nothing, shows with the next loud one.
    /// </summary>
    public class CurrencyLabel : Component
    {
        public UiLabel? label;
        public CurrencyType currencyType = CurrencyType.MainCurrency;

        protected override void OnEnable()
        {
            if (currencyType == CurrencyType.MainCurrency)
            {
                EventManager.OnMainCurrencyIncreased += Refresh;
                EventManager.OnMainCurrencyDecreased += Refresh;
            }
            else
            {
                EventManager.OnSideCurrencyIncreased += Refresh;
                EventManager.OnSideCurrencyDecreased += Refresh;
            }
            Refresh();
        }

        protected override void OnDisable()
        {
            EventManager.OnMainCurrencyIncreased -= Refresh;
            EventManager.OnMainCurrencyDecreased -= Refresh;
            EventManager.OnSideCurrencyIncreased -= Refresh;
            EventManager.OnSideCurrencyDecreased -= Refresh;
        }

        // The wallet loads at its creation, which may come after this label is enabled.
        protected override void Start() => Refresh();

        private void Refresh()
        {
            // Without a wallet (none yet, or it removed itself with this label) there is nothing to show.
            if (label is null || !CurrencyManager.instance.Exists()) return;
            label.Text = CurrencyManager.Get(currencyType).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
