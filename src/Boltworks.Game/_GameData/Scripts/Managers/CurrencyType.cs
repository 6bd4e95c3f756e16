namespace _GameData.Scripts.Managers
{
    /// <summary>The wallet's currencies; the value is the index into every per-currency array, the name the preference key.</summary>
    public enum CurrencyType
    {
        MainCurrency = 0,
        SideCurrency = 1,
    }
}
