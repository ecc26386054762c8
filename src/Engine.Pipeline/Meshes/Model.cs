using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Meshes;

/// <summary>A material of a model as its file describes it: a name and a base colour.</summary>
public sealed record ModelMaterial(string Name, Vector4 BaseColor);

/// <summary>A node of a model's tree: its placement under its parent, and the mesh it shows (with a material per sub-mesh).</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, IReadOnlyList<int> Materials);

/// <summary>
/// A model: meshes, the materials they name, and a tree of nodes placing them. Content models are packed from
/// glTF by the content builder (in the engine's left-handed space) and arrive as this; <see cref="Instantiate"/>
/// makes scene objects with mesh renderers from it.
/// </summary>
public sealed class Model : Asset
{
    public Model(IReadOnlyList<Mesh> meshes, IReadOnlyList<ModelMaterial> materials, IReadOnlyList<ModelNode> nodes, string name = "model")
    {
        ArgumentNullException.ThrowIfNull(meshes);
        ArgumentNullException.ThrowIfNull(materials);
        ArgumentNullException.ThrowIfNull(nodes);
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Parent >= i || n.Parent < -1)
            {
                throw new FormatException($"Model '{name}': node {i} ('{n.Name}') has parent {n.Parent}; parents come before their children.");
            }

            if (n.Mesh < -1 || n.Mesh >= meshes.Count)
            {
                throw new FormatException($"Model '{name}': node '{n.Name}' shows mesh {n.Mesh} of {meshes.Count}.");
            }

            foreach (var m in n.Materials)
            {
                if (m < -1 || m >= materials.Count)
                {
                    throw new FormatException($"Model '{name}': node '{n.Name}' uses material {m} of {materials.Count}.");
                }
            }
        }

        Meshes = meshes;
        Materials = materials;
        Nodes = nodes;
        Name = name;
    }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<ModelMaterial> Materials { get; }

    public IReadOnlyList<ModelNode> Nodes { get; }

    /// <summary>
    /// Makes the model's tree of scene objects under a new root named after the model: each node an object, each
    /// node with a mesh a mesh filter and renderer whose materials <paramref name="materialFor"/> gives.
    /// </summary>
    public GameObject Instantiate(Func<ModelMaterial, Material?> materialFor, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(materialFor);
        var root = new GameObject(Name);
        root.Transform.SetParent(parent, worldPositionStays: false);
        var made = new Material?[Materials.Count];
        var done = new bool[Materials.Count];
        var objects = new GameObject[Nodes.Count];
        for (var i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            var go = new GameObject(n.Name);
            go.Transform.SetParent(n.Parent < 0 ? root.Transform : objects[n.Parent].Transform, worldPositionStays: false);
            go.Transform.LocalPosition = n.Position;
            go.Transform.LocalRotation = n.Rotation;
            go.Transform.LocalScale = n.Scale;
            objects[i] = go;
            if (n.Mesh < 0)
            {
                continue;
            }

            go.AddComponent<MeshFilter>().SharedMesh = Meshes[n.Mesh];
            var materials = new Material?[n.Materials.Count];
            for (var k = 0; k < materials.Length; k++)
            {
                var index = n.Materials[k];
                if (index < 0)
                {
                    continue;
                }

                if (!done[index])
                {
                    made[index] = materialFor(Materials[index]);
                    done[index] = true;
                }

                materials[k] = made[index];
            }

            go.AddComponent<MeshRenderer>().SharedMaterials = materials;
        }

        return root;
    }

    protected override void OnDestroyAsset()
    {
        foreach (var mesh in Meshes)
        {
            DestroyImmediate(mesh);
        }
    }
}
