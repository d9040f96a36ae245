namespace Desktop.Rendering;

/// <summary>The GLSL programs of the desktop renderer (GL 3.3 core). Attribute and matrix names are the ones raylib fills.</summary>
internal static class Shaders
{
    // The lit program shades per vertex: the shapes are low-poly and flat-coloured, so the light and highlight at the
    // corners read the same as per pixel, and the software rasteriser only interpolates two colours per pixel. The
    // pixel stage multiplies them into the material colour, sampling a texture only in the textured variant.
    public const string LitVs = "#version 330\n" + @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvRect;
uniform vec3 emission;
out vec2 fragTexCoord;
out vec3 fragLight;        // multiplies the material colour
out vec3 fragAdd;          // added on top: highlight and emission
" + Lighting + @"
void main() {
    // engine texture coordinates start at the bottom row; uploaded pictures start at the top row
    vec2 uv = uvRect.xy + vertexTexCoord * uvRect.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 highlight;
    float facing;
    lightAt(n, world, fragLight, highlight, facing);
    // emissive surfaces shine on their own and brighten towards their centre
    fragAdd = highlight + emission * (0.75 + 0.5 * facing);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The light every lit vertex stage shares: the sun's direction and colour, the ambient, the eye.</summary>
    private const string Lighting = @"
uniform vec3 lightDir;     // direction the light travels, world space
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
// the light on a surface of normal n at world: what multiplies its colour, the highlight added on top, and how
// squarely it faces the eye
void lightAt(vec3 n, vec3 world, out vec3 diffuse, out vec3 highlight, out float facing) {
    vec3 l = -normalize(lightDir);
    float ndl = max(dot(n, l), 0.0);
    // sky above, ground bounce below: a soft hemispheric ambient keeps shadowed sides readable
    vec3 amb = ambient * mix(0.75, 1.15, n.y * 0.5 + 0.5);
    vec3 v = normalize(viewPos - world);
    vec3 h = normalize(l + v);
    diffuse = amb + lightColor * ndl;
    highlight = lightColor * (pow(max(dot(n, h), 0.0), 32.0) * 0.18 * step(0.0001, ndl));
    facing = max(dot(n, v), 0.0);
}
";

    public const string LitFs = @"#version 330
in vec2 fragTexCoord;
in vec3 fragLight;
in vec3 fragAdd;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() {
    vec4 tex = texture(texture0, fragTexCoord);
    finalColor = vec4(tex.rgb * colDiffuse.rgb * fragLight + fragAdd, tex.a * colDiffuse.a);
}";

    /// <summary>The lit pixel stage of a material without a texture: no sampling at all.</summary>
    public const string LitPlainFs = @"#version 330
in vec3 fragLight;
in vec3 fragAdd;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() {
    finalColor = vec4(colDiffuse.rgb * fragLight + fragAdd, colDiffuse.a);
}";

    /// <summary>The lit vertex stage of a joined batch: positions and normals already in world space, the material's
    /// colour in each vertex. The light is worked out as for a single mesh and the colour is finished here, so the
    /// pixel stage only writes it.</summary>
    public const string BatchLitVs = "#version 330\n" + BatchLitBody;

    /// <summary>The same for a batch of glowing parts: each vertex's emission (in the tangent) is added as for a single
    /// mesh, brighter where the surface faces the eye.</summary>
    public const string BatchGlowVs = "#version 330\n#define GLOW\n" + BatchLitBody;

    private const string BatchLitBody = @"
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef GLOW
in vec4 vertexTangent;
#endif
uniform mat4 mvp;
out vec4 fragColor;
" + Lighting + @"
void main() {
    vec3 diffuse, add;
    float facing;
    lightAt(normalize(vertexNormal), vertexPosition, diffuse, add, facing);
#ifdef GLOW
    add += vertexTangent.rgb * (0.75 + 0.5 * facing);
#endif
    fragColor = vec4(vertexColor.rgb * diffuse + add, vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The unlit vertex stage of a joined batch: each vertex its material's colour.</summary>
    public const string BatchUnlitVs = @"#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main() {
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The pixel stage of both batch programs: the colour the vertices finished.</summary>
    public const string BatchFs = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = fragColor;
}";

    public const string UnlitVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec4 uvRect;
out vec2 fragTexCoord;
void main() {
    vec2 uv = uvRect.xy + vertexTexCoord * uvRect.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string UnlitFs = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
out vec4 finalColor;
void main() {
    vec4 tex = texture(texture0, fragTexCoord);
    vec4 c = tex * colDiffuse;
    finalColor = vec4(c.rgb + emission, c.a);
}";

    /// <summary>3 × 3 tent blur; "_BlurSize" is the tap distance in texels of the texture read.</summary>
    public const string BlurFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _BlurSize;
out vec4 finalColor;
void main() {
    vec2 texel = _BlurSize / vec2(textureSize(texture0, 0));
    vec4 sum = vec4(0.0);
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++) {
            float w = (2.0 - abs(float(x))) * (2.0 - abs(float(y)));
            sum += w * texture(texture0, fragTexCoord + vec2(x, y) * texel);
        }
    finalColor = sum / 16.0 * colDiffuse * fragColor;
}";
}
