namespace Nursery.App.Rendering;

/// <summary>
/// GLSL 330 sources. The scene is lit by one sun (wrapped Lambert so the dark side stays soft), a sky
/// and ground hemisphere ambient, and a faint rim; pastel colours keep their brightness that way.
/// Opaque surfaces write alpha 1: the scene target's alpha carries the blob shadows (see SceneRenderer).
/// raylib binds mvp, matModel, matNormal and colDiffuse itself.
/// </summary>
internal static class Shaders
{
    const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float opaque;

        // n of unit length
        vec4 shadeUnit(vec3 world, vec3 n, vec4 vcol)
        {
            vec4 base = colDiffuse * vcol;
            vec3 v = normalize(viewPos - world);
            float ndl = dot(n, -sunDir);
            float wrap = clamp((ndl + 0.45) / 1.45, 0.0, 1.0);
            vec3 amb = mix(ambientGround, ambientSky, 0.5 + 0.5 * n.y);
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            float rim = edge * edge * edge * 0.10; // pow() is exp2(log2()) in software GL
            vec3 lit = base.rgb * (amb * 0.88 + sunColor * wrap * 0.5) + vec3(rim);
            vec3 rgb = mix(lit, base.rgb, unlit);
            return vec4(rgb, mix(base.a, 1.0, opaque));
        }

        vec4 shade(vec3 world, vec3 n, vec4 vcol) { return shadeUnit(world, normalize(n), vcol); }
        """;

    // Lighting runs per vertex: with one sun, no highlights and flat or finely curved faces it looks the
    // same as per pixel, and software GL spends far less on every covered pixel.
    public const string LitVertex = "#version 330\n" + Lighting + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 fragColor;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = shade(world, n, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// For meshes already in world space with unit normals (the static cells and the merged moving
    /// parts): no model or normal matrix, no normalising, which is most of a vertex's work.
    /// </summary>
    public const string LitWorldVertex = "#version 330\n" + Lighting + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = shadeUnit(vertexPosition, vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Instanced: raylib feeds each instance's model matrix as the instanceTransform attribute and mvp = view × projection.</summary>
    public const string LitInstancedVertex = "#version 330\n" + Lighting + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // inverse transpose of rotation × scale without inverting: divide by the squared axis lengths
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = m * (vertexNormal / max(s2, vec3(1e-8)));
            fragColor = shade(world.xyz, n, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Blob shadows: a square per blob, all in one buffer (see <see cref="QuadBatch"/>), the soft disc
    /// inside it worked out per pixel (dark centre, 69 % at a bit over half the radius, clear at the
    /// rim) from the square's own coordinates (texture coordinates, ±0.5), times the blob's strength
    /// (the second texture coordinates' x). Drawn with a MIN blend into the alpha channel only, so
    /// overlapping shadows never darken twice; outside the disc the square writes 1 and changes nothing.
    /// </summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec2 local;
        out float strength;
        void main()
        {
            strength = vertexTexCoord2.x;
            local = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 local;
        in float strength;
        out vec4 finalColor;
        void main()
        {
            float r = length(local);
            float a = r < 0.275 ? mix(1.0, 0.69, r / 0.275) : max(0.0, 0.69 * (0.5 - r) / 0.225);
            finalColor = vec4(1.0, 1.0, 1.0, 1.0 - a * strength);
        }
        """;

    /// <summary>
    /// Scene target to screen: colour times the shadow factor kept in alpha, written opaque, with a
    /// cheap edge smoothing (software GL has no multisampling for render targets): two bilinear taps
    /// half a texel out on the diagonal each average a 2×2 block, together about the 3×3
    /// neighbourhood, blended in only where they differ a lot. Three taps a pixel: the full-screen
    /// pass is a large share of a software-rendered frame.
    /// </summary>
    public const string ComposeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float smoothing;
        out vec4 finalColor;

        vec3 px(vec2 uv) { vec4 c = texture(texture0, uv); return c.rgb * c.a; }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = px(uv);
            vec2 h = texel * 0.5;
            vec3 a = px(uv - h);
            vec3 d = px(uv + h);
            const vec3 W = vec3(0.299, 0.587, 0.114);
            float contrast = abs(dot(a - d, W)) + abs(dot(m - (a + d) * 0.5, W));
            float k = smoothstep(0.03, 0.16, contrast) * smoothing * 0.65;
            finalColor = vec4(mix(m, (a + d) * 0.5, k), 1.0);
        }
        """;

    /// <summary>A kept image of the scene copied back in, its depth too, so later draws are hidden behind it as before.</summary>
    public const string CopyWithDepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
            gl_FragDepth = texture(depthTexture, fragTexCoord).r;
        }
        """;

    /// <summary>
    /// World labels. A quad with no shift is a glyph drawn as raylib's own shader would. A quad with a
    /// shift is a glyph's whole outline: the glyph grown by the outline on every side, taking the eight
    /// copies of the glyph moved around it by <c>shift</c> (texture units) in one pass, its alpha the
    /// same as eight blended quads would leave (they share one colour, so their order does not matter).
    /// <c>rect</c> is the glyph's own part of the atlas: a copy covers nothing outside it. One quad
    /// instead of eight spares software GL most of a label's vertices.
    /// </summary>
    public const string LabelVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec2 shift;
        flat out vec4 rect;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            shift = vertexTexCoord2;
            rect = vertexTangent;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    public const string LabelFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec2 shift;
        flat in vec4 rect;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const vec2 dirs[8] = vec2[8](vec2(1.0, 0.0), vec2(-1.0, 0.0), vec2(0.0, 1.0), vec2(0.0, -1.0),
            vec2(0.7071, 0.7071), vec2(-0.7071, 0.7071), vec2(0.7071, -0.7071), vec2(-0.7071, -0.7071));
        void main()
        {
            if (shift.x == 0.0 && shift.y == 0.0)
            {
                vec4 texelColor = texture(texture0, fragTexCoord);
                finalColor = texelColor*colDiffuse*fragColor;
                return;
            }
            vec4 c = colDiffuse*fragColor; // the atlas is white: coverage is all in its alpha
            float clear = 1.0;
            for (int i = 0; i < 8; i++)
            {
                vec2 uv = fragTexCoord - dirs[i]*shift;
                float a = texture(texture0, uv).a;
                float inside = step(rect.x, uv.x)*step(uv.x, rect.z)*step(rect.y, uv.y)*step(uv.y, rect.w);
                clear *= 1.0 - a*c.a*inside;
            }
            finalColor = vec4(c.rgb, 1.0 - clear);
        }
        """;

    /// <summary>
    /// Signed-distance text: crisp at any size, with an outline from the same texel. The font atlas
    /// stores distance in alpha (0.5 on the glyph edge); smoothing follows the screen-space rate.
    /// </summary>
    public const string SdfTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform float outlineWidth; // in distance units, 0..0.45
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = clamp(fwidth(d) * 0.75, 0.004, 0.25);
            float fill = smoothstep(0.5 - w, 0.5 + w, d);
            float edge = 0.5 - outlineWidth;
            float outer = outlineWidth > 0.0 ? smoothstep(edge - w, edge + w, d) : 0.0;
            vec4 oc = vec4(outlineColor.rgb, outlineColor.a * fragColor.a);
            float a = fill * fragColor.a + (1.0 - fill) * outer * oc.a;
            vec3 rgb = mix(oc.rgb, fragColor.rgb, a > 0.0 ? fill * fragColor.a / a : 1.0);
            finalColor = vec4(rgb, a);
        }
        """;
}
