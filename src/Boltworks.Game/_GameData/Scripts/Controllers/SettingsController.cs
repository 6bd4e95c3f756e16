using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace _GameData.Scripts.Controllers
{
    /// <summary>The settings panel. The switches live in the preference store: 1 means on, a missing key too.</summary>
    public partial class SettingsController : Component
    {
        /// <summary>True when the store holds 1 under <paramref name="option"/>; an absent key reads as 1.</summary>
        public static bool GetValue(string option) => Preferences.GetInt(option, 1) == 1;
    }
}
