using System.Numerics;
using Platform;

namespace TruckGame.World;

public static partial class LevelBuilder
{
    sealed partial class Props
    {
        /// <summary>Trees this much beyond the reachable band still get shapes the chase camera sees: it trails the truck.</summary>
        const float SightBeyondReach = 24f;

        /// <summary>
        /// Shapes on the foliage layer, seen only by the chase camera's sight queries, so it keeps out of a treetop
        /// and, where the tree has no trunk collider, out of the trunk too. Nothing collides with them.
        /// </summary>
        /// <summary>The foliage layer touches nothing; only queries that ask for it find it.</summary>
        static void QuietFoliage()
        {
            for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(TruckGame.Layers.Foliage, layer);
        }

        void SightShapes(Transform parent, Vector3 foot, float height, float trunk, string style, bool solidTrunk)
        {
            var go = Holder(parent, "Tree Sight", foot, Quaternion.Identity);
            go.Layer = TruckGame.Layers.Foliage;
            if (!solidTrunk)
            {
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = MathF.Max(0.2f, trunk * 1.2f);
                capsule.Height = height * 0.55f;
                capsule.Center = new Vector3(0f, height * 0.275f, 0f);
            }
            switch (style)
            {
                case "pine":
                    var cone = go.AddComponent<CapsuleCollider>();
                    cone.Radius = height * 0.2f;
                    cone.Height = height * 0.7f;
                    cone.Center = new Vector3(0f, height * 0.5f, 0f);
                    break;
                case "acacia":
                    var crown = go.AddComponent<BoxCollider>();
                    crown.Size = new Vector3(height * 0.7f, height * 0.22f, height * 0.7f);
                    crown.Center = new Vector3(0f, height * 0.74f, 0f);
                    break;
                case "dead":
                case "cactus":
                    break;
                default:
                    var ball = go.AddComponent<SphereCollider>();
                    ball.Radius = height * 0.28f;
                    ball.Center = new Vector3(0f, height * 0.7f, 0f);
                    break;
            }
            stats.Colliders++;
        }
    }
}
