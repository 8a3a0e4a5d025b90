/*
 * Converts between glTF binary bytes and the engine's own nodes, meshes, materials and clips in
 * both directions, and builds scene objects from the result. Read parses the bytes and Convert
 * then takes materials, nodes and clips in that order; WriteGlb goes through the same three
 * stages. Two kinds of address tie the stages together: a part names its material by position in
 * the Materials list, and a clip channel names its node by a slash-separated path that leaves out
 * the root, whose own path is empty. Both directions must build these paths alike, or clips lose
 * their targets.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;
using AnimationChannel = Zephyrdune.Engine.Animation.AnimationChannel;
using EngineMaterial = Zephyrdune.Engine.Rendering.Material;
using EngineMesh = Zephyrdune.Engine.Rendering.Mesh;

namespace Zephyrdune.Engine.Models;

/// <summary>A model: a node hierarchy with meshes and materials and its node-animation clips, read from or written to a
/// glTF 2.0 binary file (.glb). Instances share the model's meshes and materials.</summary>
/// <remarks>Engine settings glTF has no field for travel in "extras": a material's colour property names, its other colours,
/// transparency and lighting; a clip's looping and its events.</remarks>
public sealed class ModelAsset
{
    public ModelAsset(string name, ModelNode root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The model's root node; its instance is the object the animator sits on.</summary>
    public ModelNode Root { get; }

    /// <summary>
    /// Position in this list is identity: each part stores an index into it, so removing or
    /// reordering entries gives existing parts other materials. New entries belong at the end.
    /// </summary>
    public List<EngineMaterial> Materials { get; } = new();

    /// <summary>
    /// Names must be unique before the model is instantiated, because Build keys the animator's
    /// clips by name and ToDictionary throws on a duplicate.
    /// </summary>
    public List<AnimationClip> Clips { get; } = new();

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    /// <summary>Builds a fresh copy of the model: one object per node with its local pose and a mesh renderer per mesh, and
    /// an animator holding the clips on the root when there are clips. Creation hooks run after the whole copy exists.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Templates.Instantiate(Build, parent);

    /// <summary>
    /// Passed as a delegate to Templates.Instantiate. The whole node tree comes first, so the
    /// animator and the ModelInstance are added to a root that already has all its children.
    /// </summary>
    private SceneObject Build()
    {
        var root = BuildNode(Root, null);
        if (Clips.Count > 0)
        {
            var animator = root.AddComponent<Animator>();
            // Each copy gets its own dictionary, but the clip objects in it are the model's own.
            // Lookup is ordinal, so "Walk" and "walk" are different clips.
            animator.Clips = Clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        }
        root.AddComponent(new ModelInstance(this));
        return root;
    }

    /// <summary>
    /// Creates the object, poses it, adds its renderers and then recurses, so a parent exists
    /// before its children. Only the root call passes a null parent.
    /// </summary>
    private SceneObject BuildNode(ModelNode node, SceneObject? parent)
    {
        var o = parent is null ? new SceneObject(node.Name) : new SceneObject(node.Name, parent);
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        foreach (var part in node.Parts)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = part.Mesh;
            // An index outside the list, such as the -1 that ReadNode stores for a primitive
            // without a material, leaves the renderer with no material instead of throwing.
            r.SharedMaterial = part.Material >= 0 && part.Material < Materials.Count ? Materials[part.Material] : null;
        }
        foreach (var c in node.Children)
            BuildNode(c, o);
        return o;
    }

    // ---- reading -------------------------------------------------------------------------------------

    /// <summary>Reads a .glb file's bytes.</summary>
    /// <exception cref="ModelFormatException">Not a readable glTF 2.0 binary model.</exception>
    public static ModelAsset Read(byte[] glb, string name)
    {
        ModelRoot gltf;
        try
        {
            gltf = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings());
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ModelFormatException($"Model '{name}' is not a readable glTF 2.0 binary file: {ex.Message}", ex);
        }
        // Parsing has succeeded by now, so failures here come from the content. An extras value of
        // the wrong JSON type, such as a text where "loop" needs a boolean, makes GetValue throw
        // and ends up as a ModelFormatException too. Exception types outside the filter pass
        // through unchanged.
        try
        {
            return Convert(gltf, name);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException or NullReferenceException or IndexOutOfRangeException)
        {
            throw new ModelFormatException($"Model '{name}' cannot be used: {ex.Message}", ex);
        }
    }

    private static ModelAsset Convert(ModelRoot gltf, string name)
    {
        var scene = gltf.DefaultScene ?? throw new ModelFormatException($"Model '{name}' has no scene.");
        var tops = scene.VisualChildren.ToList();
        if (tops.Count == 0)
            throw new ModelFormatException($"Model '{name}' has no nodes.");
        // Read in logical order, so that a glTF material's LogicalIndex is also its position in
        // the asset's Materials list; ReadNode stores that index in the parts.
        var materials = gltf.LogicalMaterials.Select(ReadMaterial).ToList();
        var meshes = new Dictionary<int, List<ModelPart>>();
        var nodeOf = new Dictionary<Node, ModelNode>(ReferenceEqualityComparer.Instance);
        var pathOf = new Dictionary<Node, string>(ReferenceEqualityComparer.Instance);

        ModelNode root;
        if (tops.Count == 1)
        {
            // A single top node becomes the model's root with the empty path. Files from WriteGlb
            // have one top node, so their clip paths come back as they were written.
            root = ReadNode(tops[0], meshes, nodeOf, pathOf, "");
        }
        else
        {
            // Several top nodes: a root named after the model holds them, as a template's root would.
            root = new ModelNode(name);
            // Here the added root takes the empty path's place, so each top node starts with its
            // own name as its path, just as a child of a single root would.
            foreach (var t in tops)
                root.Children.Add(ReadNode(t, meshes, nodeOf, pathOf, t.Name ?? ""));
        }
        var asset = new ModelAsset(name, root);
        asset.Materials.AddRange(materials);
        // Clips come last because ReadClip resolves targets through pathOf, which is complete only
        // after every node has been read.
        foreach (var a in gltf.LogicalAnimations)
            asset.Clips.Add(ReadClip(a, pathOf, name));
        return asset;
    }

    /// <summary>
    /// Copies one node and its subtree, and records each node's path on the way down for ReadClip.
    /// The mesh dictionary is shared by the whole recursion.
    /// </summary>
    private static ModelNode ReadNode(Node n, Dictionary<int, List<ModelPart>> meshes, Dictionary<Node, ModelNode> nodeOf,
        Dictionary<Node, string> pathOf, string path)
    {
        var t = n.LocalTransform;
        var node = new ModelNode(n.Name ?? $"Node{n.LogicalIndex}") { Position = t.Translation, Rotation = t.Rotation, Scale = t.Scale };
        nodeOf[n] = node;
        pathOf[n] = path;
        if (n.Mesh is { } mesh)
        {
            // Converted once per glTF mesh: a second node using the same mesh gets the same
            // EngineMesh objects. That saves memory and lets Accessors, which compares meshes by
            // reference, write their data once.
            if (!meshes.TryGetValue(mesh.LogicalIndex, out var parts))
            {
                parts = new List<ModelPart>();
                int i = 0;
                // One part per primitive. The first keeps the plain mesh name and later ones are
                // numbered from 2, because i is raised before it is appended: three primitives of
                // "Body" become "Body", "Body#2" and "Body#3".
                foreach (var p in mesh.Primitives)
                    parts.Add(new ModelPart(ReadMesh(p, $"{mesh.Name ?? "Mesh"}{(i++ > 0 ? "#" + i : "")}"), p.Material?.LogicalIndex ?? -1));
                meshes[mesh.LogicalIndex] = parts;
            }
            node.Parts.AddRange(parts);
        }
        foreach (var c in n.VisualChildren)
        {
            var childName = c.Name ?? $"Node{c.LogicalIndex}";
            // Children of the root get their bare name and deeper nodes the joined one: "Arm"
            // under the root, then "Arm/Hand". WriteNode joins names by the same rule.
            node.Children.Add(ReadNode(c, meshes, nodeOf, pathOf, path.Length == 0 ? childName : path + "/" + childName));
        }
        return node;
    }

    /// <summary>
    /// Accepts plain triangle lists only; strips and fans are refused. Positions are required,
    /// while missing normals or texture coordinates are passed to the mesh as null.
    /// </summary>
    private static EngineMesh ReadMesh(MeshPrimitive p, string name)
    {
        if (p.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES)
            throw new ModelFormatException($"Mesh '{name}' is not made of triangles.");
        var positions = p.GetVertexAccessor("POSITION")?.AsVector3Array().ToArray()
            ?? throw new ModelFormatException($"Mesh '{name}' has no positions.");
        var normals = p.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray();
        var uv = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray();
        // A primitive without indices uses its vertices in order, so it gets the indices 0, 1, 2
        // and so on.
        var indices = p.IndexAccessor is null ? Enumerable.Range(0, positions.Length).Select(i => (uint)i).ToArray() : p.GetIndices().ToArray();
        // Must come before the cast to ushort below, which would silently wrap larger indices.
        // With at most 65535 vertices the highest valid index is 65534, which fits.
        if (positions.Length > ushort.MaxValue)
            throw new ModelFormatException($"Mesh '{name}' has {positions.Length} vertices; at most {ushort.MaxValue} are supported.");
        return new EngineMesh(name, positions, indices.Select(i => (ushort)i).ToArray(), normals, uv);
    }

    private static EngineMaterial ReadMaterial(SharpGLTF.Schema2.Material m)
    {
        var mat = new EngineMaterial(m.Name ?? "Material");
        // Extras that are absent or not a JSON object give null here, and every lookup below then
        // falls back to the plain glTF values.
        var extras = m.Extras as JsonObject;
        if (extras?["colorProperty"]?.GetValue<string>() is { Length: > 0 } colorProperty)
            mat.ColorProperty = colorProperty;
        if (extras?["topColorProperty"]?.GetValue<string>() is { Length: > 0 } top)
            mat.TopColorProperty = top;
        if (m.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            mat.Color = new Color(c.X, c.Y, c.Z, c.W);
        }
        // Holds the colours other than the main one, which travels as BaseColor. An entry that
        // does not parse as a colour is skipped.
        if (extras?["colors"] is JsonObject colors)
            foreach (var (key, value) in colors)
                if (Color.TryParseHtml(value?.GetValue<string>(), out var color))
                    mat.SetColor(key, color);
        if (extras?["floats"] is JsonObject floats)
            foreach (var (key, value) in floats)
                if (value is not null)
                    mat.SetFloat(key, value.GetValue<float>());
        // Only BLEND counts as transparent; the alpha-tested MASK mode is read as opaque.
        mat.RenderMode = m.Alpha == AlphaMode.BLEND ? RenderMode.Transparent : RenderMode.Opaque;
        // Either source is enough to turn lighting off: glTF's own unlit marking or the "unlit"
        // extra that WriteMaterial writes.
        mat.Lit = !(m.Unlit || extras?["unlit"]?.GetValue<bool>() == true);
        if (extras?["renderQueue"] is { } queue)
            mat.RenderQueue = queue.GetValue<int>();
        return mat;
    }

    private static AnimationClip ReadClip(SharpGLTF.Schema2.Animation a, Dictionary<Node, string> pathOf, string model)
    {
        var channels = new List<AnimationChannel>();
        foreach (var ch in a.Channels)
        {
            // Channels without a target, or aimed at a node outside the default scene, have no
            // path and are dropped; the rest of the clip still loads.
            if (ch.TargetNode is not { } node || !pathOf.TryGetValue(node, out var path))
                continue;
            // Other target paths, such as morph weights, match no case and add no channel.
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                case PropertyPath.scale:
                    var vs = ch.TargetNodePath == PropertyPath.translation ? ch.GetTranslationSampler() : ch.GetScaleSampler();
                    var vkeys = Keys(vs);
                    channels.Add(new AnimationChannel(path, ch.TargetNodePath == PropertyPath.translation ? ChannelProperty.Translation : ChannelProperty.Scale,
                        vkeys.Select(k => k.Key).ToArray(), vkeys.Select(k => k.Value).ToArray(), vs.InterpolationMode == AnimationInterpolationMode.STEP));
                    break;
                case PropertyPath.rotation:
                    var rs = ch.GetRotationSampler();
                    var rkeys = Keys(rs);
                    // Keys are brought to unit length because a rotation quaternion must have
                    // length 1, and stored values can be slightly off after rounding.
                    channels.Add(new AnimationChannel(path, rkeys.Select(k => k.Key).ToArray(), rkeys.Select(k => Quaternion.Normalize(k.Value)).ToArray(),
                        rs.InterpolationMode == AnimationInterpolationMode.STEP));
                    break;
            }
        }
        var extras = a.Extras as JsonObject;
        // Stays null when the file gives no length, which leaves the choice to AnimationClip.
        float? length = extras?["length"] is { } len ? len.GetValue<float>() : null;
        bool loop = extras?["loop"]?.GetValue<bool>() ?? false;
        var clip = new AnimationClip(a.Name ?? $"{model}#{a.LogicalIndex}", channels, length, loop);
        if (extras?["events"] is JsonArray events)
            foreach (var e in events.OfType<JsonObject>())
                clip.AddEvent(new AnimationEvent(e["time"]?.GetValue<float>() ?? 0, e["function"]?.GetValue<string>() ?? "", e["parameter"]?.GetValue<string>() ?? ""));
        return clip;
    }

    /// <summary>
    /// Step and linear samplers both deliver their keys through GetLinearKeys, so the list does not
    /// show which mode applied; callers read the step flag from the sampler itself.
    /// </summary>
    private static List<(float Key, T Value)> Keys<T>(IAnimationSampler<T> sampler)
    {
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList(); // tangents dropped: sampled linearly
        return sampler.GetLinearKeys().Select(k => (k.Key, k.Value)).ToList();
    }

    // ---- writing -------------------------------------------------------------------------------------

    /// <summary>The model as a glTF 2.0 binary file; the same model always gives the same bytes.</summary>
    public byte[] WriteGlb()
    {
        // Materials come before nodes, which refer to them by index, and nodes before clips, which
        // find their targets in the path dictionary that WriteNode fills.
        var gltf = ModelRoot.CreateModel();
        var scene = gltf.UseScene("Scene");
        var materials = Materials.Select(m => WriteMaterial(gltf, m)).ToList();
        var meshCache = new Dictionary<EngineMesh, (Accessor Pos, Accessor Nrm, Accessor Uv, Accessor Idx)>(ReferenceEqualityComparer.Instance);
        var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        var top = scene.CreateNode(Root.Name);
        WriteNode(gltf, top, Root, materials, meshCache, nodes, "");
        foreach (var clip in Clips)
            WriteClip(gltf, clip, nodes);
        return gltf.WriteGLB().ToArray();
    }

    private static void WriteNode(ModelRoot gltf, Node target, ModelNode node, List<SharpGLTF.Schema2.Material> materials,
        Dictionary<EngineMesh, (Accessor, Accessor, Accessor, Accessor)> meshCache, Dictionary<string, Node> nodes, string path)
    {
        // Two children of the root both named "Wheel" would each have the path "Wheel", so the
        // second one stops the export.
        if (!nodes.TryAdd(path, target))
            throw new InvalidOperationException($"Two nodes share the path '{path}': clips could not tell them apart.");
        // The constructor takes scale, rotation and translation in that order.
        target.LocalTransform = new SharpGLTF.Transforms.AffineTransform(node.Scale, node.Rotation, node.Position);
        if (node.Parts.Count > 0)
        {
            // Each node with parts gets a glTF mesh of its own, named after the node, with one
            // primitive per part. Vertex and index data are still shared through the accessor
            // cache.
            var mesh = gltf.CreateMesh(node.Name);
            foreach (var part in node.Parts)
            {
                var prim = mesh.CreatePrimitive();
                var (pos, nrm, uv, idx) = Accessors(gltf, part.Mesh, meshCache);
                prim.SetVertexAccessor("POSITION", pos);
                prim.SetVertexAccessor("NORMAL", nrm);
                prim.SetVertexAccessor("TEXCOORD_0", uv);
                prim.SetIndexAccessor(idx);
                if (part.Material >= 0 && part.Material < materials.Count)
                    prim.Material = materials[part.Material];
            }
            target.Mesh = mesh;
        }
        foreach (var c in node.Children)
            WriteNode(gltf, target.CreateNode(c.Name), c, materials, meshCache, nodes, path.Length == 0 ? c.Name : path + "/" + c.Name);
    }

    /// <summary>
    /// Gives the four accessors of a mesh, creating them on first use. The cache compares by
    /// reference, so two separate meshes with equal content are both converted.
    /// </summary>
    private static (Accessor, Accessor, Accessor, Accessor) Accessors(ModelRoot gltf, EngineMesh mesh,
        Dictionary<EngineMesh, (Accessor, Accessor, Accessor, Accessor)> cache)
    {
        if (cache.TryGetValue(mesh, out var found))
            return found;
        // The vertex count is used for all three accessors, so normals and texture coordinates
        // must have one entry per vertex.
        var pos = VertexAccessor(gltf, MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()).ToArray(), mesh.Vertices.Length, DimensionType.VEC3);
        var nrm = VertexAccessor(gltf, MemoryMarshal.AsBytes(mesh.Normals.AsSpan()).ToArray(), mesh.Vertices.Length, DimensionType.VEC3);
        var uv = VertexAccessor(gltf, MemoryMarshal.AsBytes(mesh.Uv.AsSpan()).ToArray(), mesh.Vertices.Length, DimensionType.VEC2);
        var ibytes = MemoryMarshal.AsBytes(mesh.Indices.AsSpan()).ToArray();
        // Indices take two bytes each, so only an odd number of them needs padding: 3 indices are
        // 6 bytes and grow to 8. The accessor below still counts 3, so the padding is never read
        // as an index.
        if (ibytes.Length % 4 != 0)
            Array.Resize(ref ibytes, ibytes.Length + 2); // buffer views stay four-byte aligned
        var iview = gltf.UseBufferView(ibytes, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var idx = gltf.CreateAccessor();
        idx.SetIndexData(iview, 0, mesh.Indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        var result = (pos, nrm, uv, idx);
        cache[mesh] = result;
        return result;
    }

    private static Accessor VertexAccessor(ModelRoot gltf, byte[] bytes, int count, DimensionType dimensions)
    {
        var view = gltf.UseBufferView(bytes, 0, BufferMode.ARRAY_BUFFER);
        var a = gltf.CreateAccessor();
        a.SetVertexData(view, 0, count, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return a;
    }

    private static SharpGLTF.Schema2.Material WriteMaterial(ModelRoot gltf, EngineMaterial m)
    {
        var mat = gltf.CreateMaterial(m.Name);
        mat.InitializePBRMetallicRoughness();
        var c = m.Color;
        var channel = mat.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(c.R, c.G, c.B, c.A);
        if (m.RenderMode == RenderMode.Transparent)
            mat.Alpha = AlphaMode.BLEND;
        var colors = new JsonObject();
        // Sorted by name so that the output does not depend on the order of the property names.
        // The main colour is left out because it is already in BaseColor.
        foreach (var key in m.ColorPropertyNames.Order(StringComparer.Ordinal))
            if (key != m.ColorProperty)
                colors[key] = "#" + m.GetColor(key).ToHtmlRgb() + ((int)MathF.Round(m.GetColor(key).A * 255)).ToString("X2", CultureInfo.InvariantCulture);
        // Only settings that differ from the values tested here are written, and a material with
        // none of them gets no extras.
        var extras = new JsonObject();
        if (m.ColorProperty != "_Color")
            extras["colorProperty"] = m.ColorProperty;
        if (m.TopColorProperty is { } top)
            extras["topColorProperty"] = top;
        if (colors.Count > 0)
            extras["colors"] = colors;
        if (!m.Lit)
            extras["unlit"] = true;
        if (m.RenderQueue != 0)
            extras["renderQueue"] = m.RenderQueue;
        if (extras.Count > 0)
            mat.Extras = extras;
        return mat;
    }

    /// <summary>
    /// Expects the nodes to have been written. A channel whose path is unknown stops the export,
    /// whereas ReadClip skips a channel it cannot place.
    /// </summary>
    private static void WriteClip(ModelRoot gltf, AnimationClip clip, Dictionary<string, Node> nodes)
    {
        var a = gltf.CreateAnimation(clip.Name);
        foreach (var ch in clip.Channels)
        {
            if (!nodes.TryGetValue(ch.Path, out var node))
                throw new InvalidOperationException($"Clip '{clip.Name}' animates '{ch.Path}', which is not a node of the model.");
            bool linear = !ch.Step;
            switch (ch.Property)
            {
                case ChannelProperty.Translation:
                    a.CreateTranslationChannel(node, Dict(ch.Times, ch.Vectors), linear);
                    break;
                case ChannelProperty.Scale:
                    a.CreateScaleChannel(node, Dict(ch.Times, ch.Vectors), linear);
                    break;
                default:
                    a.CreateRotationChannel(node, Dict(ch.Times, ch.Rotations), linear);
                    break;
            }
        }
        // The length is stored every time, since a clip may run on past its last key and the keys
        // alone would not show that.
        var extras = new JsonObject { ["length"] = clip.Length };
        if (clip.IsLooping)
            extras["loop"] = true;
        if (clip.Events.Count > 0)
            extras["events"] = new JsonArray(clip.Events.Select(e => (JsonNode)new JsonObject
            {
                ["time"] = e.Time,
                ["function"] = e.FunctionName,
                ["parameter"] = e.StringParameter,
            }).ToArray());
        a.Extras = extras;
    }

    /// <summary>
    /// Pairs times with values by index, so there must be at least as many values as times. When a
    /// time occurs twice the later value wins: times 0, 0.5, 0.5 give two keys, the second holding
    /// the third value.
    /// </summary>
    private static Dictionary<float, T> Dict<T>(float[] times, T[] values)
    {
        var d = new Dictionary<float, T>(times.Length);
        for (int i = 0; i < times.Length; i++)
            d[times[i]] = values[i];
        return d;
    }

    public override string ToString() => $"ModelAsset({Name})";
}
