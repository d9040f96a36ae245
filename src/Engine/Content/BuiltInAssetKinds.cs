/*
 * Supplies the engine's own asset kinds and the readers that turn a file into an asset.
 * ContentLibrary starts its list of kinds from the table here, picks one by suffix and wanted
 * type, and calls its reader with an AssetFile that gathers problems. The YAML readers share one
 * path: parse the document, create the object, fill it from the mapping, and report each bad value
 * at its node. A reader fails by returning null or by leaving problems on the file; either way
 * LoadFile hands out nothing and caches nothing.
 */
using StbImageSharp;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

internal static partial class BuiltInAssetKinds
{
    /// <summary>
    /// Held in a field because ReadSprite passes this same kind to LoadFile, whose cache is keyed
    /// by file and kind, so a picture is decoded once for both uses. It must stay above All: static
    /// fields initialise in textual order, and All would otherwise take in a null.
    /// </summary>
    private static readonly AssetKind Texture = AssetKind.BuiltIn(".png", ReadTexture);

    /// <summary>
    /// Order matters where kinds share a suffix. KindOfFile replaces its choice only for a longer
    /// suffix, so for "Hero.png" the texture kind, listed before the sprite kind, wins the tie.
    /// </summary>
    public static readonly IReadOnlyList<AssetKind> All = new[]
    {
        AssetKind.ByName((library, name, problems) => library.LoadMesh(name, problems)),
        AssetKind.BuiltIn(ContentLibrary.MaterialSuffix, ReadMaterial),
        AssetKind.BuiltIn(ContentLibrary.DataSuffix, ReadData),
        Texture,
        AssetKind.BuiltIn(".png", ReadSprite, answers: t => t == typeof(Sprite)),
        AssetKind.BuiltIn(".ttf", ReadFont, absolutePaths: true),
        AssetKind.BuiltIn(".otf", ReadFont, absolutePaths: true),
        AssetKind.Record<AnimationClipAsset>(ContentLibrary.ClipSuffix),
        AssetKind.Record<AnimatorControllerAsset>(ContentLibrary.ControllerSuffix),
        AssetKind.Record<TimelineAsset>(ContentLibrary.TimelineSuffix),
        AssetKind.Record<SoundAsset>(ContentLibrary.SoundSuffix),
        AssetKind.Record<PhysicsMaterial>(ContentLibrary.PhysicsMaterialSuffix),
    };

    private static void Report(AssetFile file, YamlNode? node, string message) => file.Problem(Yaml.Line(node), Yaml.Column(node), message);

    /// <summary>A file holding one record: a mapping of its fields, "$type" first when a derived class is meant.</summary>
    public static object? ReadRecord(AssetFile file, Type recordType)
    {
        var root = file.Library.ReadYaml(file.FullPath, file.Problems);
        if (root is null) return null;
        try
        {
            var map = Yaml.Mapping(root, $"the fields of {ValueReader.TypeName(recordType)}");
            var type = recordType;
            // Without "$type" the requested type itself is created. A name that does not resolve
            // is thrown with its own node, so the problem points at the "$type" value and not at
            // the top of the file.
            if (Yaml.Get(map, "$type") is { } typeNode)
                type = ContentTypes.Resolve(Yaml.Scalar(typeNode, "a type name"), recordType, out var error)
                    ?? throw new ContentValueException(typeNode, error!);
            var record = Create(type, root);
            return FillRecord(file, record, map, skipKey: "$type") ? record : null;
        }
        catch (ContentValueException ex) { Report(file, ex.Node, ex.Message); return null; }
    }

    /// <summary>
    /// Turns a failed construction into a ContentValueException at the given node, which the
    /// calling reader's catch reports with line and column.
    /// </summary>
    private static Asset Create(Type type, YamlNode at)
    {
        // Checked before the activator runs, so the author is told to write "$type" instead of
        // getting a general reflection error.
        if (type.IsAbstract) throw new ContentValueException(at, $"{ValueReader.TypeName(type)} is abstract: write \"$type: <name>\" to say which kind it is");
        // Non-public parameterless constructors are accepted too. An exception thrown inside a
        // constructor arrives wrapped in TargetInvocationException, which is why the message is
        // taken from the inner exception when there is one.
        try { return (Asset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
        {
            throw new ContentValueException(at, $"creating {type.Name} failed: {(ex.InnerException ?? ex).Message}");
        }
    }

    /// <summary>Sets the fields written in <paramref name="map"/>, each on its own, then lets the record check itself.</summary>
    private static bool FillRecord(AssetFile file, Asset record, YamlMappingNode map, string? skipKey)
    {
        record.Name = file.Name;
        record.Path = file.Path;
        var reader = new ValueReader(file.Library, null);
        // Bad members go to the callback instead of ending the read, so one pass can report
        // several of them.
        reader.FillMembersEach(record, map, (n, m) => Report(file, n, m), skipKey);
        // A value that did not read leaves its default, which its check would only misreport.
        if (!file.HasProblems) reader.CheckRecord(record, map, (n, m) => Report(file, n, m));
        // Asked a second time because CheckRecord may have reported problems of its own.
        return !file.HasProblems;
    }

    /// <summary>
    /// Keys are applied one by one, each under its own catch, so a bad "color" does not hide an
    /// unknown key further down. The outer catch handles a document that is not a mapping at all.
    /// </summary>
    private static Material? ReadMaterial(AssetFile file)
    {
        var root = file.Library.ReadYaml(file.FullPath, file.Problems);
        if (root is null) return null;
        var material = new Material();
        var reader = new ValueReader(file.Library, null);
        try
        {
            foreach (var (key, keyNode, value) in Yaml.Entries(Yaml.Mapping(root, "a material")))
            {
                try
                {
                    switch (key)
                    {
                        case "shader": material.Shader = Yaml.Scalar(value, "a shader name"); break;
                        case "color": material.Color = (Color)reader.Read(value, typeof(Color), null)!; break;
                        case "texture": material.MainTexture = (Texture2D?)reader.Read(value, typeof(Texture2D), null); break;
                        case "transparent": material.RenderQueueTransparent = Yaml.Bool(value); break;
                        case "floats":
                            // The catch surrounds the whole key, so the first bad entry ends this
                            // block: with a, b and c where b is not a number, a is set, b is
                            // reported and c is not looked at.
                            foreach (var (name, _, v) in Yaml.Entries(Yaml.Mapping(value, "named float properties"))) material.SetFloat(name, Yaml.Float(v));
                            break;
                        case "colors":
                            foreach (var (name, _, v) in Yaml.Entries(Yaml.Mapping(value, "named colour properties")))
                                material.SetColor(name, (Color)reader.Read(v, typeof(Color), null)!);
                            break;
                        case "keywords":
                            foreach (var k in Yaml.Sequence(value, "a list of shader keywords").Children) material.EnableKeyword(Yaml.Scalar(k, "a keyword"));
                            break;
                        default:
                            // A misspelt key counts as a problem and so fails the load, instead of
                            // quietly leaving the default in place.
                            Report(file, keyNode, $"unknown key '{key}' in a material (shader, color, texture, transparent, floats, colors, keywords)");
                            break;
                    }
                }
                catch (ContentValueException ex) { Report(file, ex.Node ?? value, ex.Message); }
            }
        }
        catch (ContentValueException ex) { Report(file, ex.Node, ex.Message); }
        // Returned even after problems were reported; LoadFile sees them on the file and gives its
        // caller null.
        return material;
    }

    /// <summary>A data record names its class ("type: AppConfig") and lists its values under "fields:".</summary>
    private static DataAsset? ReadData(AssetFile file)
    {
        var root = file.Library.ReadYaml(file.FullPath, file.Problems);
        if (root is null) return null;
        try
        {
            var map = Yaml.Mapping(root, "a data asset (type, fields)");
            YamlNode? typeNode = null, fields = null;
            // Both nodes are collected before either is used, since "fields" may be written above
            // "type" but can only be read once the class is known.
            foreach (var (key, keyNode, value) in Yaml.Entries(map))
            {
                if (key == "type") typeNode = value;
                else if (key == "fields") fields = value;
                else Report(file, keyNode, $"unknown key '{key}' in a data asset (type, fields)");
            }
            if (typeNode is null) { Report(file, map, "a data asset names its record type (type:)"); return null; }
            var type = ContentTypes.Resolve(Yaml.Scalar(typeNode, "a type name"), typeof(DataAsset), out var error)
                ?? throw new ContentValueException(typeNode, error!);
            var asset = (DataAsset)Create(type, typeNode);
            // A missing or null "fields" becomes an empty mapping, so the record keeps its
            // defaults and still goes through its check.
            var values = fields is null || Yaml.IsNull(fields) ? new YamlMappingNode() : Yaml.Mapping(fields, "the fields of the record");
            // Nothing is skipped here: "type" sits in the outer mapping, not among the fields.
            return FillRecord(file, asset, values, skipKey: null) ? asset : null;
        }
        catch (ContentValueException ex) { Report(file, ex.Node, ex.Message); return null; }
    }

    private static Texture2D? ReadTexture(AssetFile file)
    {
        ImageResult image;
        // Asking for four components makes every picture come back as RGBA, whatever the file
        // stores; the index arithmetic below relies on four bytes a pixel. The wide catch covers a
        // file that cannot be opened as well as one that cannot be decoded.
        try { image = ImageResult.FromMemory(File.ReadAllBytes(file.FullPath), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            file.Problem($"not a readable picture: {ex.Message}");
            return null;
        }
        int w = image.Width, h = image.Height;
        var pixels = new Color[w * h];
        var data = image.Data;
        for (int y = 0; y < h; y++)
        {
            // The file stores the top row first; textures keep the bottom row first.
            int src = (h - 1 - y) * w * 4, dst = y * w;
            // For a picture 2 wide and 3 high, y = 0 gives src = 2 * 2 * 4 = 16 and dst = 0, so
            // the file's last row becomes the first; y = 2 gives src = 0 and dst = 4. Dividing by
            // 255 maps bytes to the range 0 to 1.
            for (int x = 0; x < w; x++, src += 4)
                pixels[dst + x] = new Color(data[src] / 255f, data[src + 1] / 255f, data[src + 2] / 255f, data[src + 3] / 255f);
        }
        var texture = new Texture2D(w, h) { SourceFile = file.FullPath };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A sprite of the whole picture, sharing the picture's texture.</summary>
    private static Sprite? ReadSprite(AssetFile file) =>
        file.Library.LoadFile(file.FullPath, file.Path, Texture, typeof(Texture2D), file.Problems) is Texture2D t ? new Sprite(t) : null;

    /// <summary>
    /// Looks only at the first four bytes and keeps the path; the font itself is not parsed here,
    /// so damage further in goes unnoticed at this point.
    /// </summary>
    private static FontAsset? ReadFont(AssetFile file)
    {
        try
        {
            Span<byte> head = stackalloc byte[4];
            // A file shorter than four bytes leaves the head all zero, giving tag 0, which the
            // test below rejects.
            using (var s = File.OpenRead(file.FullPath))
                if (s.Read(head) < 4) head.Clear();
            // Puts the first byte highest, whatever the machine's byte order: the bytes 4F 54 54
            // 4F ("OTTO") give 0x4F54544F.
            uint tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            // TrueType 1.0, "OTTO" (CFF), "true", "ttcf" (collection).
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565 or 0x74746366))
            {
                file.Problem("not a TrueType or OpenType font");
                return null;
            }
        }
        catch (IOException ex)
        {
            file.Problem($"cannot read the font: {ex.Message}");
            return null;
        }
        // The name is set here because a font loaded by absolute path has a logical path that
        // keeps its suffix: LoadFile would name "/fonts/Body.ttf" "Body.ttf", while this gives
        // "Body".
        return new FontAsset { Name = Path.GetFileNameWithoutExtension(file.FullPath), FontFile = file.FullPath };
    }
}
