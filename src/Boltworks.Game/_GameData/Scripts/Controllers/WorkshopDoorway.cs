using _GameData.Scripts.Helpers;
using Boltworks.Engine;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// A screen's way into the endless workshop (the map's Workshop button): the button shows
    /// whenever the screen does and the workshop is open to the player, and is hidden otherwise, so
    /// it never leads nowhere.
    /// </summary>
    public sealed class WorkshopDoorway : Component
    {
        public Node? button;

        public bool IsOffered => button.Exists() && button.ActiveSelf;

        protected override void OnEnable()
        {
            if (button.Exists()) button.SetActive(WorkshopEntrance.Of(World) is not null);
        }

        /// <summary>The button's press: the workshop's card in place of this screen.</summary>
        public void Enter()
        {
            if (WorkshopEntrance.Of(World) is not { } workshop) return;
            Node.SetActive(false);
            workshop.Enter();
        }
    }
}
