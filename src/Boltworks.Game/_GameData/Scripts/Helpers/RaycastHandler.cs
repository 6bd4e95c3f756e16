using System.Numerics;
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Physics;

namespace _GameData.Scripts.Helpers
{
    /// <summary>Ray casts the board uses to find a bolt's neighbour in its column.</summary>
    public static class RaycastHandler
    {
        public const float NeighbourReach = 10f;

        /// <summary>
        /// The nearest collider along <paramref name="direction"/> within <paramref name="distance"/>;
        /// a collider that holds <paramref name="startPos"/> is not reported.
        /// </summary>
        public static bool RaycastCheck(Vector3 startPos, Vector3 direction, float distance, out RaycastHit hit)
            => Physics.Raycast(startPos, direction, out hit, distance);

        /// <summary>The first bolt behind <paramref name="transform"/> along world +z, or none.</summary>
        public static BoltController? GetClickable(Node transform)
        {
            if (!RaycastCheck(transform.Position, Vector3.UnitZ, NeighbourReach, out var hit)) return null;
            return hit.Node.GetComponent<BoltController>();
        }
    }
}
