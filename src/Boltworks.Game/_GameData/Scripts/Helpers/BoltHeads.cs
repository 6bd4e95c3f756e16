using System.Numerics;
using Boltworks.Engine.Rendering;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// The shapes the shop sells for the bolts' heads. Each keeps a flat front face at least as
    /// wide as the hex head's (0.36 across its flats' half), so the number on it reads as well, and
    /// each is painted with the bolt's number colour (either palette), so only the outline changes.
    /// </summary>
    public static class BoltHeads
    {
        public const string HexId = "bolt.hex";
        public const string RoundId = "bolt.round";
        public const string SquareId = "bolt.square";
        public const string FlangedId = "bolt.flanged";

        // The board's bolt: a head this deep, centred on the bolt's node (Prefabs/Bolt).
        private const float Height = 0.26f;
        private const float Chamfer = 0.06f;

        /// <summary>The head mesh of <paramref name="id"/>; the hex head for an id it does not know.</summary>
        public static Mesh MeshFor(string id) => id switch
        {
            RoundId => MeshKit.Lathe(RoundProfile, 28, 40f),
            SquareId => MeshKit.PolygonHead(4, 0.5f, Height, Chamfer, 45f),
            FlangedId => MeshKit.Lathe(FlangedProfile, 24, 40f),
            _ => MeshKit.HexHead(0.42f, Height, Chamfer),
        };

        // A domed rim round a flat face (r, z; the front is -z, toward the camera).
        private static readonly Vector2[] RoundProfile =
        [
            new(0, -Height / 2), new(0.3f, -Height / 2), new(0.37f, -Height / 2 + 0.03f), new(0.41f, -Height / 2 + 0.08f),
            new(0.42f, -Height / 2 + 0.13f), new(0.42f, Height / 2), new(0, Height / 2),
        ];

        // A round cap on a wide collar: the collar steps out behind the face.
        private static readonly Vector2[] FlangedProfile =
        [
            new(0, -Height / 2), new(0.33f, -Height / 2), new(0.37f, -Height / 2 + 0.04f), new(0.37f, 0.02f),
            new(0.47f, 0.04f), new(0.48f, Height / 2), new(0, Height / 2),
        ];
    }
}
