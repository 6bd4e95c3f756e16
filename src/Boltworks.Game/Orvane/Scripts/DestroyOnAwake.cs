using Boltworks.Engine;

namespace Orvane.Scripts
{
    /// <summary>Removes its own object as soon as it is created (editor-only helpers in a scene or template).</summary>
    public class DestroyOnAwake : Component
    {
        protected override void Awake()
        {
            Node.SetActive(false);
            Destroy(Node);
        }
    }
}
