namespace Pitchwing.Desktop.Rendering;

/// <summary>GLSL 330 programs: the surface shader (lit or unlit by a define) and the sky.</summary>
internal static class ShaderSources
{
    // The software rasteriser is bound by per-pixel work, so the light (a soft wrap of the sun,
    // no highlight) and the fog are worked out per vertex: the light is exact on flat faces and
    // the curved ones are finely tessellated; the fog is far away, where triangles are small
    // against their distance. The fragment is left with a texture sample, a multiply and the
    // shoulder that keeps sunlit colours apart. NEAR is for an opaque draw short of the fog (the
    // players): no fog weight or alpha to carry, and every value a triangle carries costs the
    // rasteriser's set-up of it.
    public const string SurfaceVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #if SKINNED
        // Each vertex belongs to one part of a merged draw; the part's placement comes per frame.
        in vec2 vertexTexCoord2;
        uniform mat4 partMatrices[24];
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec2 fogRange;
        // 1 for a two-sided material: its far side is lit as seen from the camera.
        uniform float twoSided;
        out vec2 fragTexCoord;
        // The lit colour, which may pass 1 before the shoulder.
        #if NEAR
        out vec3 fragColor;
        #else
        out vec4 fragColor;
        out float fragFog;
        #endif
        void main()
        {
        #if SKINNED
            mat4 part = partMatrices[int(vertexTexCoord2.x + 0.5)];
            vec4 world = part * vec4(vertexPosition, 1.0);
            // Parts are scaled uniformly, so their own rotation turns the normals.
            vec3 normal = mat3(part) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragTexCoord = vertexTexCoord * uvScale;
            vec4 lit = vertexColor * colDiffuse;
            vec3 toCamera = cameraPosition - world.xyz;
        #if LIT
            vec3 n = normalize(normal);
            // On a flat face every vertex agrees on the side the camera sees.
            if (twoSided > 0.5 && dot(n, toCamera) < 0.0) n = -n;
            float wrap = dot(n, -sunDirection) * 0.5 + 0.5;
            lit.rgb *= ambientColor + sunColor * (wrap * wrap);
        #endif
        #if NEAR
            fragColor = lit.rgb;
        #else
            fragColor = lit;
            fragFog = fogRange.y > fogRange.x ? clamp((length(toCamera) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
        #endif
        }
        """;

    public const string SurfaceFragment = """
        in vec2 fragTexCoord;
        #if NEAR
        in vec3 fragColor;
        #else
        in vec4 fragColor;
        in float fragFog;
        #endif
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #if NEAR
            vec4 base = vec4(texture(texture0, fragTexCoord).rgb * fragColor, 1.0);
        #else
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #endif
            vec3 color = base.rgb;
        #if LIT
            // A soft shoulder above 0.8 keeps sunlit faces apart instead of clipping them to one colour.
            vec3 over = max(color - 0.8, 0.0);
            color = min(color, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
        #endif
        #if NEAR
            finalColor = vec4(color, 1.0);
        #else
            finalColor = vec4(mix(color, fogColor, fragFog), base.a);
        #endif
        }
        """;

    // A kept picture of groups that stand still, put back with their depth: texel for pixel, as
    // read from the window, and nothing where they left the cleared depth.
    public const string StillVertex = """
        in vec3 vertexPosition;
        uniform vec4 rect;
        void main()
        {
            gl_Position = vec4(mix(rect.xy, rect.zw, vertexPosition.xy * 0.5 + 0.5), 0.0, 1.0);
        }
        """;

    public const string StillFragment = """
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform vec2 origin;
        out vec4 finalColor;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy - origin);
            float depth = texelFetch(depthTexture, at, 0).r;
            if (depth >= 1.0) discard;
            gl_FragDepth = depth;
            finalColor = vec4(texelFetch(texture0, at, 0).rgb, 1.0);
        }
        """;

    public const string SkyVertex = """
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        in vec2 ndc;
        uniform mat4 clipToWorld;
        uniform vec3 cameraPosition;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        out vec4 finalColor;
        void main()
        {
            vec4 far = clipToWorld * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - cameraPosition);
            vec3 color = dir.y >= 0.0
                ? mix(skyHorizon, skyTop, pow(dir.y, 0.55))
                : mix(skyHorizon, skyGround, clamp(-dir.y * 8.0, 0.0, 1.0));
            finalColor = vec4(color, 1.0);
        }
        """;

    public static string Surface(string body, bool lit, bool skinned = false, bool near = false) =>
        "#version 330\n#define LIT " + (lit ? "1" : "0") + "\n#define SKINNED " + (skinned ? "1" : "0") + "\n#define NEAR " + (near ? "1" : "0") + "\n" + body;

    public static string Plain(string body) => "#version 330\n" + body;
}
