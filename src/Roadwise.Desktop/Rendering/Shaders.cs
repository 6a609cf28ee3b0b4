namespace Roadwise.Desktop.Rendering;

/// <summary>Our GLSL 330 programs. Attribute and matrix names are the ones raylib binds by default.</summary>
internal static class Shaders
{
    // Light is worked out per vertex: faces are flat, so every vertex of a face has the face's normal and the
    // result matches per-pixel Lambert, while the software rasteriser shades and interpolates less per pixel.
    // (Texture times lit colour is the same product as lit texture-times-colour.) The software renderer runs
    // this for every vertex on the game thread, so where a part's placement only turns, moves and scales it
    // evenly (nearly everything), the sun and the view axis are taken into the mesh's own frame once per draw
    // and a vertex needs two dot products instead of a placement and a normal matrix.
    public static string LitVertex(bool anyPlacement) => (anyPlacement ? "#version 330\n#define ANY_PLACEMENT\n" : "#version 330\n") + LitVertexBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uvTransform;   // xy scale, zw offset
        uniform vec4 colDiffuse;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        #ifdef ANY_PLACEMENT
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDirection;  // the way the light travels
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        #else
        uniform vec4 depthPlane;    // in the mesh's frame: depth along the view axis = dot(position, xyz) + w
        uniform vec3 towardsSun;    // in the mesh's frame, unit length (normals are uploaded unit length)
        #endif
        out float fragDepth;        // along the view axis: linear across a triangle, so interpolation keeps it exact
        out vec2 fragUv;
        out vec4 fragColor;         // material and vertex colour, already lit
        void main()
        {
        #ifdef ANY_PLACEMENT
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragDepth = dot(world - viewPosition, viewForward);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float diffuse = max(dot(n, -sunDirection), 0.0);
        #else
            fragDepth = dot(vertexPosition, depthPlane.xyz) + depthPlane.w;
            float diffuse = max(dot(vertexNormal, towardsSun), 0.0);
        #endif
            vec3 light = mix(ambientColor + sunColor * diffuse, vec3(1.0), unlit);
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(base.rgb * light, base.a);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>One sun and ambient, then linear distance fog; the plain variant skips the texture fetch, the dearest step per pixel.</summary>
    public static string LitFragment(bool textured, bool fogged = true)
        => "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (fogged ? "#define FOGGED\n" : "") + LitFragmentBody;

    // Fog follows the distance to the eye, worked out from the depth along the view axis and the pixel's slope
    // off it: one interpolated value instead of a world position, and no division, per pixel.
    private const string LitFragmentBody = """
        in float fragDepth;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec2 fogLinear;     // fog = clamp(distance * x + y); (0, 0) turns it off
        uniform vec4 pixelSlope;    // pixel centre to the view ray's slope: xy scale, zw offset
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragUv) * fragColor;
        #else
            vec4 base = fragColor;
        #endif
        #ifdef FOGGED
            vec2 slope = gl_FragCoord.xy * pixelSlope.xy + pixelSlope.zw;
            float fog = clamp(fragDepth * sqrt(1.0 + dot(slope, slope)) * fogLinear.x + fogLinear.y, 0.0, 1.0);
            finalColor = vec4(mix(base.rgb, fogColor, fog), base.a);
        #else
            finalColor = base;
        #endif
        }
        """;

    // The sky as a grid in clip space, pinned to the far plane: drawn after the opaque world, the depth test
    // keeps it to the pixels nothing covers. Its colour is worked out per vertex from the view ray there and
    // blended across the grid, which is fine enough for a gradient and spares the rasteriser per-pixel powers.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 viewTan;       // tan of half the horizontal and vertical field of view
        out vec3 fragColor;
        void main()
        {
            vec2 ndc = vertexPosition.xy;
            vec3 dir = normalize(camForward + ndc.x * viewTan.x * camRight + ndc.y * viewTan.y * camUp);
            float up = dir.y;
            vec3 sky = mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.6));
            fragColor = up >= 0.0 ? sky : mix(skyHorizon, skyGround, clamp(-up * 8.0, 0.0, 1.0));
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        out vec2 fragUv;
        out float fragAlpha;
        out float fragDepth;
        void main()
        {
            fragUv = vertexTexCoord;
            fragAlpha = vertexColor.a;
            fragDepth = dot(vertexPosition - viewPosition, viewForward);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft contact shadows fade out with the fog so they never stand out of it (the fog worked out as in the lit shader).
    public const string ShadowFragment = """
        #version 330
        in vec2 fragUv;
        in float fragAlpha;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec2 fogLinear;
        uniform vec4 pixelSlope;
        out vec4 finalColor;
        void main()
        {
            vec2 slope = gl_FragCoord.xy * pixelSlope.xy + pixelSlope.zw;
            float fog = clamp(fragDepth * sqrt(1.0 + dot(slope, slope)) * fogLinear.x + fogLinear.y, 0.0, 1.0);
            float a = texture(texture0, fragUv).a * fragAlpha * (1.0 - fog);
            finalColor = vec4(0.0, 0.0, 0.02, a);
        }
        """;
}
