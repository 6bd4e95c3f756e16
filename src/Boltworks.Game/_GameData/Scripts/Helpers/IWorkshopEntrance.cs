using Boltworks.Engine;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// The way into the endless workshop, for the screens that offer it (the finale after the
    /// last level, the map). The workshop registers itself as the world's service; while none is
    /// registered, nothing offers a way in, so no button ever leads nowhere.
    /// </summary>
    public interface IWorkshopEntrance
    {
        /// <summary>True once the player may play the workshop (the main list's last level won).</summary>
        bool IsOpen { get; }

        /// <summary>Leaves whatever screen called it hidden and starts (or shows) the workshop.</summary>
        void Enter();
    }

    public static class WorkshopEntrance
    {
        /// <summary>The world's workshop when it is there and open to the player, else null.</summary>
        public static IWorkshopEntrance? Of(World world) => world.GetService<IWorkshopEntrance>() is { IsOpen: true } entrance ? entrance : null;
    }
}
