/*
 * Checks how asset paths turn into loaded objects and what the built-in meshes look like. Each
 * test in AssetLoadingTests starts a HeadlessHost and mounts a content folder on its world, either
 * the repository's examples or a TempContent the test writes itself. The mount has to come before
 * the first Resources.Load, which is static and takes no host. A refused load gives null, so the
 * tests look for the reason in host.Logs. PrimitivesTests needs neither host nor folder and
 * examines the geometry that Primitives returns.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Content;

public class AssetLoadingTests
{
    /// <summary>
    /// Enough for the loader to accept a file as a font here; the plain text in Fake.otf is the
    /// refused counterpart.
    /// </summary>
    private static readonly byte[] TrueTypeHeader = { 0x00, 0x01, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x80 };

    [Fact]
    public void Pictures_load_as_textures_bottom_row_first_and_as_sprites_sharing_the_texture()
    {
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, ContentPaths.Examples);
        var texture = Resources.Load<Texture2D>("Textures/checker")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Row 0 is the bottom of the picture, so in this 2x2 image (0, 0) is the lower left pixel
        // and (0, 1) the one above it.
        Assert.Equal(new Color(0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), texture.GetPixel(1, 0));
        Assert.EndsWith("checker.png", texture.SourceFile);
        var sprite = Resources.Load<Sprite>("Textures/checker.png")!;
        Assert.Same(texture, sprite.Texture);
        // Asking for the base type gives the texture, not the sprite, even though a sprite was
        // loaded from the same picture just before.
        Assert.Same(texture, Resources.Load<Asset>("Textures/checker"));
    }

    [Fact]
    public void Meshes_come_from_built_in_names_attributed_builders_and_registrations()
    {
        using var host = new HeadlessHost();
        var library = ContentLibrary.Mount(host.World, ContentPaths.Examples);
        // Registers a factory under a name; the 4 vertices expected of "rope" below are those of
        // the quad it returns.
        library.RegisterMesh("rope", () => Primitives.Quad());
        var cube = Resources.Load<Mesh>("Cube")!;
        // Mesh names ignore case, and both spellings lead to one shared instance.
        Assert.Same(cube, Resources.Load<Mesh>("cube"));
        // Nothing in this test registers the name: it is found through the ProceduralMesh
        // attribute on ExampleRig.Triangle.
        Assert.Equal(3, Resources.Load<Mesh>("example-triangle")!.VertexCount);
        Assert.Equal(4, Resources.Load<Mesh>("rope")!.VertexCount);
        Assert.Null(Resources.Load<Mesh>("dodecahedron"));
    }

    [Fact]
    public void Fonts_load_from_the_content_folder_or_an_absolute_path_and_non_fonts_are_refused()
    {
        using var content = new TempContent();
        content.WriteBytes("assets/Fonts/Round.ttf", TrueTypeHeader);
        // The extension claims a font but the bytes do not, so the refusal below has to come from
        // looking at the content.
        content.WriteBytes("assets/Fonts/Fake.otf", "not a font"u8.ToArray());
        // Lies beside assets/ rather than in it, so the test loads it by the absolute path that
        // WriteBytes returns.
        var system = content.WriteBytes("system/ipaexg.ttf", TrueTypeHeader);
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);

        Assert.Equal(Path.Combine(content.Root, "assets", "Fonts", "Round.ttf"), Resources.Load<FontAsset>("Fonts/Round")!.FontFile);
        var absolute = Resources.Load<FontAsset>(system)!;
        Assert.Equal(system, absolute.FontFile);
        Assert.Equal("ipaexg", absolute.Name);
        Assert.Null(Resources.Load<FontAsset>("Fonts/Fake"));
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Message.Contains("not a TrueType or OpenType font"));
        Assert.Null(Resources.Load<Material>(system));
    }

    [Fact]
    public void Paths_that_leave_the_content_folder_are_refused()
    {
        using var content = new TempContent();
        // The file exists one level above assets/, exactly where "../Secret" points. A null could
        // otherwise mean a missing file, which is why the log message is checked too.
        content.Write("Secret.material.yaml", "shader: Lit\n");
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);
        Assert.Null(Resources.Load<Material>("../Secret"));
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Message.Contains("stay inside the content folder"));
    }

    [Fact]
    public void Data_assets_load_once_by_type_and_a_broken_one_is_logged_with_its_line()
    {
        using var content = new TempContent();
        content.Write("assets/Good.asset.yaml", "type: ExampleSettings\nfields:\n  LaunchScene: Splash\n");
        // Nonsense stands on the fourth line of the file, hence "Bad.asset.yaml:4:" in the
        // expected message.
        content.Write("assets/Bad.asset.yaml", "type: ExampleSettings\nfields:\n  LaunchScene: Splash\n  Nonsense: 1\n");
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);

        var good = Resources.Load<ExampleSettings>("Good")!;
        Assert.Equal("Splash", good.LaunchScene);
        Assert.Equal(("Good", "Good"), (good.Name, good.Path));
        // A load by base type returns the same instance, while a load by an unrelated type gives
        // null instead of a cast error.
        Assert.Same(good, Resources.Load<DataAsset>("Good"));
        Assert.Null(Resources.Load<Material>("Good"));
        Assert.Null(Resources.Load<ExampleSettings>("Bad"));
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Message.Contains("Bad.asset.yaml:4:") && l.Message.Contains("no field 'Nonsense'"));
    }

    [Fact]
    public void A_scene_can_use_assets_registered_in_code()
    {
        using var content = new TempContent();
        content.Write("scenes/T.scene.yaml", "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields: { _mMaterial: Generated/Glow }\n");
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);
        var glow = new Material("Unlit");
        // Must happen before LoadScene: the scene refers to this path, and no file in the folder
        // provides it.
        host.World.Assets.Register("Generated/Glow", glow);
        var op = host.World.Scenes.LoadScene("T");
        host.Step();
        Assert.Null(op.Error);
        Assert.Same(glow, op.Scene!.GetRootObjects()[0].GetComponent<ExampleController>()!.MaterialRef);
    }
}

public class PrimitivesTests
{
    /// <summary>
    /// Expected extents of the bounds along X, Y and Z. A zero marks a flat mesh: the plane lies in
    /// XZ, the quad in XY.
    /// </summary>
    public static TheoryData<string, Vector3> Sizes => new()
    {
        { "cube", new Vector3(1, 1, 1) },
        { "sphere", new Vector3(1, 1, 1) },
        { "capsule", new Vector3(1, 2, 1) },
        { "cylinder", new Vector3(1, 2, 1) },
        { "plane", new Vector3(10, 0, 10) },
        { "quad", new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Built_in_meshes_have_their_size_unit_normals_uvs_and_outward_triangles(string name, Vector3 size)
    {
        var mesh = Primitives.Create(name)!;
        // The last argument is a number of decimal places, so sizes may differ slightly by
        // rounding.
        Assert.Equal(size.X, mesh.Bounds.size.X, 3);
        Assert.Equal(size.Y, mesh.Bounds.size.Y, 3);
        Assert.Equal(size.Z, mesh.Bounds.size.Z, 3);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        Assert.Equal(mesh.VertexCount, mesh.Tangents.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(mesh.UV, uv => Assert.InRange(uv.X, 0f, 1f));
        Assert.Equal(0, mesh.Triangles.Length % 3);
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            int a = mesh.Triangles[i], b = mesh.Triangles[i + 1], c = mesh.Triangles[i + 2];
            // The length of this cross product is twice the triangle's area, so it drops to zero
            // when corners coincide or lie on one line. Its direction follows the order of the
            // three indices.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(face.Length() > 1e-6f, $"{name}: degenerate triangle {i / 3}");
            // The sum of the corner normals stands for the outward direction; a positive dot
            // product means the index order agrees with it. Swapping two indices of a triangle
            // would flip the sign.
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void The_quad_faces_a_camera_looking_forward_and_the_plane_faces_up()
    {
        // A camera looking along +Z sees surfaces whose normals point back at it, along -Z.
        Assert.All(Primitives.Quad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Primitives.Plane().Normals, n => Assert.Equal(Vector3.UnitY, n));
        var centre = Primitives.Sphere().Vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / Primitives.Sphere().VertexCount;
        Assert.True(centre.Length() < 0.05f);
    }
}
