/*
 * Supplies the GLSL text of two programs: Vertex with Fragment draws the materials and their
 * outlines, while DepthVertex with DepthFragment lays down the depth that Fragment reads back
 * through shadowMap. With shadows on, the depth pass must therefore come first, and its uViewProj
 * must equal the main pass's uLightViewProj, or points are compared with the wrong texels. Within
 * a program the vertex outputs and fragment inputs join by name and type. Uniforms are reached by
 * name and the GLSL compiles at run time, so a misspelt or renamed one does not fail the C# build.
 */
namespace Pelacor.Engine.Raylib;

/// <summary>
/// GLSL 330 programs. Matrices arrive as four vec4 rows of the engine's row-vector matrices:
/// mat4(r0, r1, r2, r3) then is the column-vector matrix GL wants, without any transposing.
/// Attribute names are raylib's defaults so its vertex arrays bind to them.
/// </summary>
/// <remarks>
/// Toon (MToon) light mapping. Our scene has one directional light (colour times intensity) and a
/// flat ambient colour; the toon path maps them so that a lit texel facing a light of intensity 1
/// shows exactly its texture colour, as the reference renderer does:
/// - direct light: lightColor = colour * intensity, no 1/pi and no pi (the reference's pi * 1/pi);
/// - global illumination: rawGi(n) = ambient colour * ambient intensity for every n, so the
///   equalised GI lerp(rawGi(n), (rawGi(up) + rawGi(down)) / 2, giEqualization) is the ambient
///   colour itself; it is added as gi * litColour, unclamped, as the reference adds it;
/// - toon shading works in linear light: colour textures are decoded from sRGB, 0.x colour
///   properties from gamma 2.2 (1.0 factors are linear already), and the result is encoded to sRGB.
/// Lit and unlit materials keep their plain (gamma-space) shading.
/// </remarks>
internal static class ShaderSources
{
    /// <summary>
    /// An outline is the same mesh pushed out along its normals. Mode 1 moves the world position,
    /// so fragPosition and fragShadowPos move too; mode 2 moves only clip. Multiplying by clip.w
    /// there cancels the later perspective divide, which keeps the width constant at any distance.
    /// With width 0.01, aspect 2, a 2000x1000 target and a width texel of 1, a normal pointing
    /// right shifts x by 0.005, or 5 pixels, and one pointing up shifts y by 0.01, also 5 pixels.
    /// textureLod names its mip level because a vertex shader has no derivatives to choose one
    /// from.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform vec4 uModel[4];
        uniform vec4 uNormalMatrix[4];
        uniform vec4 uViewProj[4];
        uniform vec4 uView[4];
        uniform vec4 uLightViewProj[4];
        uniform int uOutlineMode;      // 0 none, 1 world width, 2 screen width
        uniform float uOutlineWidth;   // metres, or clip units (a fraction of half the screen height)
        uniform float uAspect;
        uniform vec4 uMainTexST;
        uniform sampler2D texture7;    // outline width multiplier
        uniform int uOutlineWidthChannel; // 0 red (0.x), 1 green (1.0)
        uniform float uShadowNormalOffset; // world units along the normal for shadow look-ups

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadowPos;

        void main()
        {
            mat4 model = mat4(uModel[0], uModel[1], uModel[2], uModel[3]);
            mat4 normalMatrix = mat4(uNormalMatrix[0], uNormalMatrix[1], uNormalMatrix[2], uNormalMatrix[3]);
            mat4 viewProj = mat4(uViewProj[0], uViewProj[1], uViewProj[2], uViewProj[3]);
            mat4 lightViewProj = mat4(uLightViewProj[0], uLightViewProj[1], uLightViewProj[2], uLightViewProj[3]);

            vec3 world = (model * vec4(vertexPosition, 1.0)).xyz;
            vec3 normal = normalize((normalMatrix * vec4(vertexNormal, 0.0)).xyz);
            float width = uOutlineWidth;
            if (uOutlineMode != 0)
            {
                vec4 w = textureLod(texture7, vertexTexCoord * uMainTexST.xy + uMainTexST.zw, 0.0);
                width *= (uOutlineWidthChannel == 1) ? w.g : w.r;
            }
            if (uOutlineMode == 1) world += normal * width;
            vec4 clip = viewProj * vec4(world, 1.0);
            if (uOutlineMode == 2)
            {
                // The view-space normal's screen part, unnormalised: a normal turned towards the
                // camera pushes the shell out less, in pixels alike on both axes.
                mat4 view = mat4(uView[0], uView[1], uView[2], uView[3]);
                vec2 dir = (view * vec4(normal, 0.0)).xy;
                clip.xy += dir * vec2(1.0 / uAspect, 1.0) * width * clip.w;
            }
            fragPosition = world;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normal;
            fragShadowPos = lightViewProj * vec4(world + normal * uShadowNormalOffset, 1.0);
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// Cut-out alpha is tested before alpha is forced to 1, since afterwards the texture's value is
    /// gone. Kinds 2 and 3 share the toon branch, and 3 tints its result at the end. The ramp runs
    /// from lo to hi: a uShadingToony of 0.9 gives -0.1 to 0.1, so a shading of 0.05 becomes 0.75
    /// lit; at 1.0 both ends meet at 0 and the 1e-5 floor prevents a division by zero. In
    /// shadowFactor the weights on each axis sum to (1 - f) + 1 + 1 + f = 3, hence the division by
    /// 9. Points outside the map count as lit.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadowPos;

        uniform sampler2D texture0;   // main (lit) texture
        uniform sampler2D texture1;   // shade texture
        uniform sampler2D texture2;   // emission texture
        uniform sampler2D shadowMap;  // unit 3
        uniform sampler2D texture4;   // shading shift (r)
        uniform sampler2D texture5;   // rim multiplier
        uniform sampler2D texture6;   // matcap
        uniform sampler2D texture8;   // uv animation mask (0.x r, 1.0 b)
        uniform sampler2D texture9;   // receive-shadow rate (0.x, r)
        uniform sampler2D texture10;  // shading grade (0.x, r)

        uniform int uModelKind;       // 0 unlit, 1 lit, 2 toon, 3 toon outline
        uniform int uAlphaMode;       // 0 opaque, 1 cut-out, 2 blend
        uniform float uCutoff;
        uniform vec4 uColor;
        uniform vec4 uMainTexST;
        uniform vec3 uEmission;
        uniform float uGlossiness;
        uniform float uMetallic;

        // toon, in the 1.0 terms (0.x values are converted before they arrive)
        uniform int uToonVersion;     // 0 for 0.x, 1 for 1.0
        uniform vec3 uShadeColor;
        uniform float uShadingShift;
        uniform float uShadingShiftTexScale;
        uniform float uShadingToony;
        uniform float uReceiveShadowRate;
        uniform float uShadingGradeRate;
        uniform float uLightColorAttenuation;
        uniform float uGiEqualization;
        uniform vec3 uRimColor;
        uniform float uRimFresnelPower;
        uniform float uRimLift;
        uniform float uRimLightingMix;
        uniform vec3 uMatcapColor;
        uniform int uHasMatcap;
        uniform vec3 uOutlineColor;
        uniform float uOutlineLightingMix;
        uniform vec3 uUvScroll;       // x, y per second and rotation in radians per second
        uniform float uTime;
        uniform int uUvMaskChannel;   // 0 red, 2 blue

        uniform vec3 uLightDir;       // towards the light
        uniform vec3 uLightColor;     // colour times intensity
        uniform vec3 uAmbient;
        uniform vec3 uViewPos;
        uniform int uShadowOn;
        uniform float uShadowStrength;
        uniform float uShadowTexel;
        uniform int uMirrored;        // 1 when the model matrix flips handedness

        out vec4 finalColor;

        vec3 toLinear(vec3 c)
        {
            return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
        }

        vec3 toSrgb(vec3 c)
        {
            c = max(c, vec3(0.0));
            return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
        }

        float shadowFactor()
        {
            if (uShadowOn == 0) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Depth bias comes from the caster pass (slope-scaled) and the normal offset above;
            // this is only what the depth format cannot resolve.
            float bias = 0.0005;
            // A 3x3 texel box filter with bilinear weights: 4x4 texel tests, so the shadow's edge
            // moves smoothly across the map's texels instead of stepping (no saw-tooth terminator).
            vec2 tc = p.xy / uShadowTexel - 0.5;
            vec2 cell = floor(tc);
            vec2 f = tc - cell;
            float lit = 0.0;
            for (int y = -1; y <= 2; y++)
                for (int x = -1; x <= 2; x++)
                {
                    float d = texture(shadowMap, (cell + vec2(x, y) + 0.5) * uShadowTexel).r;
                    float wx = (x == -1) ? 1.0 - f.x : (x == 2) ? f.x : 1.0;
                    float wy = (y == -1) ? 1.0 - f.y : (y == 2) ? f.y : 1.0;
                    lit += ((p.z - bias > d) ? 0.0 : 1.0) * wx * wy;
                }
            lit /= 9.0;
            return mix(1.0, lit, uShadowStrength);
        }

        vec2 animatedUv(vec2 uv)
        {
            vec4 m = texture(texture8, uv);
            float mask = (uUvMaskChannel == 2) ? m.b : m.r;
            float angle = uUvScroll.z * uTime * mask;  // counter-clockwise with v up
            float c = cos(angle), s = sin(angle);
            vec2 scroll = uUvScroll.xy * uTime * mask;
            // 0.x scrolls, then turns; 1.0 turns, then scrolls.
            if (uToonVersion == 0) uv += scroll;
            uv = mat2(c, s, -s, c) * (uv - 0.5) + 0.5;
            if (uToonVersion == 1) uv += scroll;
            return uv;
        }

        void main()
        {
            vec2 uv = fragTexCoord * uMainTexST.xy + uMainTexST.zw;
            if (uModelKind >= 2) uv = animatedUv(uv);
            vec4 baseTex = texture(texture0, uv);
            // Toon materials ignore vertex colours.
            vec4 base = baseTex * uColor * (uModelKind >= 2 ? vec4(1.0) : fragColor);
            float alpha = base.a;
            if (uAlphaMode == 1 && alpha < uCutoff) discard;
            if (uAlphaMode != 2) alpha = 1.0;

            vec3 n = normalize(fragNormal);
            // The engine's front faces wind clockwise on screen, which GL calls back faces.
            // The outline shell shades with the surface's own normal, never the flipped one.
            bool front = (uMirrored == 1) ? gl_FrontFacing : !gl_FrontFacing;
            if (!front && uModelKind != 3) n = -n;
            vec3 v = normalize(uViewPos - fragPosition);
            vec3 color;

            if (uModelKind == 0)
            {
                color = base.rgb;
            }
            else if (uModelKind == 1)
            {
                float ndl = max(dot(n, uLightDir), 0.0);
                float shadow = shadowFactor();
                vec3 h = normalize(uLightDir + v);
                float specPower = exp2(10.0 * uGlossiness + 1.0);
                float spec = pow(max(dot(n, h), 0.0), specPower) * uGlossiness * 0.25 * ndl;
                vec3 albedo = base.rgb * (1.0 - uMetallic * 0.5);
                color = albedo * (uAmbient + uLightColor * ndl * shadow) + uLightColor * spec * shadow + uEmission;
            }
            else
            {
                // Colours in linear light: textures decode from sRGB, uColor arrives linear.
                vec3 lit = toLinear(baseTex.rgb) * uColor.rgb;
                vec3 shade = toLinear(texture(texture1, uv).rgb) * uShadeColor;

                // The shadow and 0.x's shading grade darken the light before the toon ramp, as
                // 0.x does on its half-Lambert term: (n.l + 1) * attenuation - 1.
                // Where the light grazes the surface the ramp already turns to shade; the map's
                // texels there only add noise, so the shadow fades in with n.l.
                float ndl = dot(n, uLightDir);
                float receive = uReceiveShadowRate * texture(texture9, uv).r * smoothstep(0.0, 0.3, ndl);
                float shadow = mix(1.0, shadowFactor(), receive);
                float grade = 1.0 - uShadingGradeRate * (1.0 - texture(texture10, uv).r);
                float shading = (ndl + 1.0) * shadow * grade - 1.0;
                shading += uShadingShift + texture(texture4, uv).r * uShadingShiftTexScale;
                float lo = -1.0 + uShadingToony, hi = 1.0 - uShadingToony;
                shading = clamp((shading - lo) / max(hi - lo, 1e-5), 0.0, 1.0);

                vec3 lighting = uLightColor;
                lighting = mix(lighting, vec3(max(lighting.r, max(lighting.g, lighting.b))), uLightColorAttenuation);
                color = mix(shade, lit, shading) * lighting;

                vec3 rawGi = uAmbient;                       // flat ambient: the same in every direction
                vec3 uniformGi = (uAmbient + uAmbient) * 0.5; // the up/down average of the document
                vec3 gi = mix(rawGi, uniformGi, uGiEqualization);
                gi = mix(gi, vec3(max(gi.r, max(gi.g, gi.b))), uLightColorAttenuation);
                color += gi * lit;

                // Rim: matcap from the view-space normal plus the parametric fresnel rim.
                vec3 rim = vec3(0.0);
                if (uHasMatcap == 1)
                {
                    // Left-handed world: right = up x forward, with forward = -v.
                    vec3 right = normalize(cross(v, vec3(0.0, 1.0, 0.0)) + vec3(1e-6, 0.0, 0.0));
                    vec3 up = cross(right, v);
                    vec2 muv = (uToonVersion == 1)
                        ? vec2(dot(right, n), -dot(up, n)) * 0.495 + 0.5
                        : vec2(dot(right, n), dot(up, n)) * 0.5 + 0.5;
                    rim += uMatcapColor * toLinear(texture(texture6, muv).rgb);
                }
                float fresnel = pow(clamp(1.0 - dot(n, v) + uRimLift, 0.0, 1.0), max(uRimFresnelPower, 1e-5));
                rim += fresnel * uRimColor;
                rim *= toLinear(texture(texture5, uv).rgb);
                rim *= mix(vec3(1.0), lighting + gi, uRimLightingMix);
                color += rim;
                color += toLinear(texture(texture2, uv).rgb) * uEmission;

                if (uModelKind == 3) color = uOutlineColor * mix(vec3(1.0), color, uOutlineLightingMix);
                color = toSrgb(color);
            }
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>
    /// Takes its matrices in the same four-vec4 layout as Vertex, and uModel must be the one the
    /// main pass uses for that mesh, or the shadow parts from its caster. Multiplying by the model
    /// first and the view-projection second gives the clip position that Vertex computes as
    /// fragShadowPos, apart from the normal offset added there. Only the position is read, so
    /// outline width, texture coordinates and vertex colours have no influence on the depth.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec4 uModel[4];
        uniform vec4 uViewProj[4];
        void main()
        {
            mat4 model = mat4(uModel[0], uModel[1], uModel[2], uModel[3]);
            mat4 viewProj = mat4(uViewProj[0], uViewProj[1], uViewProj[2], uViewProj[3]);
            gl_Position = viewProj * model * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The depth is written by GL's fixed depth step from the interpolated position, because the
    /// shader neither discards nor sets gl_FragDepth; depth testing and depth writes must be on for
    /// the pass. The white output carries no depth. It is therefore the depth attachment that has
    /// to be bound as shadowMap: reading this colour instead would give d = 1.0 at each covered
    /// texel, and p.z - bias, with p.z below 1.0, could never exceed it, so nothing would be
    /// shadowed.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
