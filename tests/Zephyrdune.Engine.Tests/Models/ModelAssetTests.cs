/*
 * Builds a small lamp model in code, writes it as GLB bytes and reads it back, directly or as a
 * resource file. For the resource tests the bytes go into a temporary folder that the host uses as
 * its resources, where Models finds them and Templates makes copies. A loaded model stays counted
 * until its last copy is destroyed and an unload has finished. Bad bytes given straight to
 * ModelAsset.Read throw, while loading by resource path answers null.
 */
using System.Numerics;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Engine.Tests.Models;

public sealed class ModelAssetTests : IDisposable
{
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "zephyrdune-models-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ModelAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "Models", "Props"));
        // The data folder lies inside the resources folder, so one recursive delete in Dispose
        // removes both, once the host is closed.
        _host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(_resources, "data"), ResourcesPath = _resources });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    /// <summary>
    /// Builds a new asset on each call, so tests can compare two independent ones. The Head node
    /// has two parts with different materials, and its scale and turn differ from the defaults, so
    /// losing any of these would show.
    /// </summary>
    private static ModelAsset Sample()
    {
        var root = new ModelNode("Lamp");
        var post = root.Add("Post", new Vector3(0, 1, 0));
        // The number is an index into asset.Materials, which is filled further down: 0 is Metal
        // and 1 is Glow, so the order of the Add calls matters.
        post.Draw(Primitives.Get(PrimitiveType.Cylinder), 0);
        var head = post.Add("Head", new Vector3(0, 1.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), new Vector3(2, 1, 1));
        head.Draw(Primitives.Get(PrimitiveType.Sphere), 1).Draw(Primitives.Get(PrimitiveType.Cube), 0);
        var asset = new ModelAsset("Lamp", root);
        // These property names must survive the file as well, or the top colour could not be
        // looked up by name after reading.
        var metal = new Material("Metal") { ColorProperty = "_Color1_B", TopColorProperty = "_Color1_T" };
        metal.Color = new Color(0.2f, 0.3f, 0.4f);
        metal.SetColor("_Color1_T", new Color(1, 0.5f, 0, 0.5f));
        asset.Materials.Add(metal);
        asset.Materials.Add(new Material("Glow") { Color = Color.Yellow, Lit = false, RenderMode = RenderMode.Transparent });
        // Channel paths start below the root, hence "Post/Head" without "Lamp". The length of 1.25
        // is longer than the last key at 1, so a reader that took the length from the keys would
        // fail the test.
        var swing = new AnimationClip("swing",
            [new AnimationChannel("Post/Head", [0f, 0.5f, 1f], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1), Quaternion.Identity]),
             new AnimationChannel("Post", ChannelProperty.Scale, [0f, 1f], [Vector3.One, new(1, 2, 1)], step: true)],
            length: 1.25f, loop: true);
        swing.AddEvent(new AnimationEvent(0.5f, "PlaySound", "clink|true"));
        asset.Clips.Add(swing);
        return asset;
    }

    [Fact]
    public void A_model_written_as_glb_reads_back_with_its_hierarchy_materials_and_clips()
    {
        var bytes = Sample().WriteGlb();
        // The two sides come from separate samples, so the output must not hold a time, a random
        // id or an order that depends on object identity.
        Assert.Equal(bytes, Sample().WriteGlb()); // reproducible
        var back = ModelAsset.Read(bytes, "Lamp");

        Assert.Equal("Lamp", back.Root.Name);
        // Single also fails if writing or reading adds helper nodes, for example one for each part
        // of Head.
        var head = back.Root.Children.Single().Children.Single();
        Assert.Equal("Head", head.Name);
        Assert.Equal(new Vector3(0, 1.2f, 0), head.Position);
        Assert.Equal(new Vector3(2, 1, 1), head.Scale);
        // Parts must keep their order: the sphere with material 1 first, then the cube with
        // material 0.
        Assert.Equal(new[] { 1, 0 }, head.Parts.Select(p => p.Material));
        Assert.Equal(Primitives.Get(PrimitiveType.Sphere).Vertices, head.Parts[0].Mesh.Vertices);
        Assert.Equal(Primitives.Get(PrimitiveType.Sphere).Indices, head.Parts[0].Mesh.Indices);

        var metal = back.Materials[0];
        Assert.Equal(("_Color1_B", "_Color1_T"), (metal.ColorProperty, metal.TopColorProperty));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), metal.Color);
        // Compared as bytes, so a rounding difference too small to change a colour step does not
        // matter.
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f).ToBytes(), metal.GetColor("_Color1_T").ToBytes());
        Assert.Equal((false, RenderMode.Transparent), (back.Materials[1].Lit, back.Materials[1].RenderMode));

        var clip = back.FindClip("swing")!;
        Assert.Equal((1.25f, true), (clip.Length, clip.IsLooping));
        Assert.Equal("Post/Head", clip.Channels[0].Path);
        Assert.True(clip.Channels[1].Step);
        Assert.Equal(new AnimationEvent(0.5f, "PlaySound", "clink|true"), clip.Events.Single());
    }

    [Fact]
    public void Copies_share_meshes_and_materials_and_get_an_animator_with_the_clips()
    {
        File.WriteAllBytes(Path.Combine(_resources, "Models", "Props", "Lamp.glb"), Sample().WriteGlb());
        // Only Lamp.glb is in the folder, so one template is registered. Its name is the path
        // below the resources folder without the extension.
        Assert.Equal(1, Zephyrdune.Engine.Models.Models.RegisterTemplates("Models"));
        var a = Templates.Instantiate("Models/Props/Lamp")!;
        var b = Templates.Instantiate("Models/Props/Lamp")!;

        // Two copies, but one loaded model: the second copy reuses the first one's.
        Assert.Equal(1, Zephyrdune.Engine.Models.Models.LoadedCount);
        var headA = a.Transform.FindDeep("Head")!;
        // One renderer for each part of the node, the sphere and the cube.
        Assert.Equal(2, headA.SceneObject.GetComponents<MeshRenderer>().Count);
        Assert.Same(headA.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial,
            b.Transform.FindDeep("Head")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        var animator = a.GetComponent<Animator>()!;
        Assert.Contains("swing", animator.Clips.Keys);

        // Released only when no copy is left.
        EngineObject.Destroy(a);
        // A frame runs between destroying a copy and unloading, so the copy is gone when the
        // unload looks for users.
        _host.RunFrame();
        // Unloading takes place over frames, so the host has to keep running until the operation
        // reports that it is done.
        var release = Resources.UnloadUnusedAssets();
        _host.RunUntil(() => release.IsDone, 3);
        // The second copy still uses the model, so this unload must leave it loaded.
        Assert.Equal(1, Zephyrdune.Engine.Models.Models.LoadedCount);
        EngineObject.Destroy(b);
        _host.RunFrame();
        release = Resources.UnloadUnusedAssets();
        _host.RunUntil(() => release.IsDone, 3);
        Assert.Equal(0, Zephyrdune.Engine.Models.Models.LoadedCount);
    }

    [Fact]
    public void Unreadable_files_give_a_clear_error_and_a_missing_model_gives_null()
    {
        // The name passed to Read must be in the message, so a reader can tell which model is
        // broken.
        var ex = Assert.Throws<ModelFormatException>(() => ModelAsset.Read([1, 2, 3, 4], "Broken"));
        Assert.Contains("Broken", ex.Message);
        // Starts with the right four letters, so a check of the file's first bytes alone would let
        // it through.
        File.WriteAllBytes(Path.Combine(_resources, "Models", "Props", "Junk.glb"), "glTF but not really"u8.ToArray());
        Assert.Null(Zephyrdune.Engine.Models.Models.Load("Models/Props/Junk"));
        Assert.Null(Zephyrdune.Engine.Models.Models.Load("Models/Props/Nothing"));
    }
}
