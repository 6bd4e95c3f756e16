namespace _GameData.Scripts.Managers
{
    /// <summary>The button sound of the game flow, in one place until the audio host is in.</summary>
    internal static class FlowPlatform
    {
        public static void PlayButtonSound()
        {
        }
    }
}
