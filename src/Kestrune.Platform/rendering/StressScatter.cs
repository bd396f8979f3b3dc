/*
 * Places objects by hashing the seed and each object's index through MeshNoise, so no random state
 * carries from one object to the next. Spawn draws a position, yaw, size and kind per index, then
 * builds that kind from one renderer, or two for a tree, through Add. Each call makes its own root
 * and materials, so separate scatters share neither.
 */
using System.Numerics;

namespace Kestrune;

/// <summary>
/// Scatters extra decorative objects (rocks, bushes, trees, crates) over a square, for measuring
/// how the frame time grows with the number of objects. The layout depends only on the seed.
/// </summary>
public static class StressScatter
{
    /// <summary>Creates <paramref name="count"/> objects under a new top-level "Scatter" object and returns it.</summary>
    public static SceneObject Spawn(int count, float halfSize, int seed = 1)
    {
        // A count of zero or less skips the loop and returns the root without children.
        var root = SceneObject.Create("Scatter");
        var stone = new Material(MaterialShader.Standard, new Color(0.55f, 0.55f, 0.57f)) { name = "scatter stone" };
        var leaf = new Material(MaterialShader.Standard, new Color(0.33f, 0.55f, 0.25f)) { name = "scatter leaf" };
        var wood = new Material(MaterialShader.Standard, new Color(0.5f, 0.34f, 0.2f)) { name = "scatter wood" };
        for (int i = 0; i < count; i++)
        {
            // The last argument tells the draws apart: with the same one, x and z would be equal
            // and the objects would line up on a diagonal.
            float x = MeshNoise.Range(seed, i, -halfSize, halfSize, 1);
            float z = MeshNoise.Range(seed, i, -halfSize, halfSize, 2);
            float yaw = MeshNoise.Range(seed, i, 0f, 360f, 3);
            float size = MeshNoise.Range(seed, i, 0.6f, 1.3f, 4);
            // The cast drops the fraction, so 0.6 gives 2.4 and then kind 2, a tree.
            int kind = (int)(MeshNoise.Value(seed, i, 5) * 4f);
            var obj = SceneObject.Create("Scatter " + i, root.transform);
            obj.isStatic = true;
            obj.transform.localPosition = new Vector3(x, 0f, z);
            obj.transform.localRotation = MathUtil.FromEuler(0f, yaw, 0f);
            obj.transform.localScale = new Vector3(size);
            switch (kind)
            {
                case 0:
                    // The remainder limits the rocks to four mesh names, "rock:0" to "rock:3",
                    // however large the count.
                    Add(obj, "rock:" + (i % 4), stone);
                    break;
                case 1:
                    Add(obj, "bush:" + (i % 3), leaf);
                    break;
                case 2:
                    // The parts are children of an object with no renderer, so its yaw and size
                    // carry over: at size 1.3 the crown sits at 1.7 × 1.3 = 2.21.
                    var trunk = SceneObject.Create("Trunk", obj.transform);
                    trunk.transform.localPosition = new Vector3(0f, 0.6f, 0f);
                    trunk.transform.localScale = new Vector3(0.25f, 1.2f, 0.25f);
                    Add(trunk, "cylinder", wood);
                    var crown = SceneObject.Create("Crown", obj.transform);
                    crown.transform.localPosition = new Vector3(0f, 1.7f, 0f);
                    crown.transform.localScale = new Vector3(1.4f);
                    Add(crown, "crown:" + (i % 3), leaf);
                    break;
                default:
                    // The lift is half the scale set next, so a unit cube centred on its origin
                    // rests on y = 0.
                    obj.transform.localPosition += new Vector3(0f, 0.3f * size, 0f);
                    obj.transform.localScale = new Vector3(0.6f * size);
                    Add(obj, "cube", wood);
                    break;
            }
        }
        return root;
    }

    private static void Add(SceneObject obj, string mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Get(mesh);
        r.material = material;
    }
}
