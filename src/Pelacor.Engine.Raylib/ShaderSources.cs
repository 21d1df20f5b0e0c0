namespace Pelacor.Engine.Raylib;

/// <summary>
/// GLSL 330 programs. Matrices arrive as four vec4 rows of the engine's row-vector matrices:
/// mat4(r0, r1, r2, r3) then is the column-vector matrix GL wants, without any transposing.
/// Attribute names are raylib's defaults so its vertex arrays bind to them.
/// </summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform vec4 uModel[4];
        uniform vec4 uNormalMatrix[4];
        uniform vec4 uViewProj[4];
        uniform vec4 uLightViewProj[4];
        uniform int uOutlineMode;      // 0 none, 1 world width, 2 screen width
        uniform float uOutlineWidth;   // world units, or a fraction of the screen height
        uniform float uAspect;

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
            if (uOutlineMode == 1) world += normal * uOutlineWidth;
            vec4 clip = viewProj * vec4(world, 1.0);
            if (uOutlineMode == 2)
            {
                vec2 dir = (viewProj * vec4(normal, 0.0)).xy;
                float len = length(dir);
                if (len > 1e-5) clip.xy += dir / len * vec2(1.0 / uAspect, 1.0) * uOutlineWidth * 2.0 * clip.w;
            }
            fragPosition = world;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normal;
            fragShadowPos = lightViewProj * vec4(world, 1.0);
            gl_Position = clip;
        }
        """;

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
        uniform sampler2D shadowMap;

        uniform int uModelKind;       // 0 unlit, 1 lit, 2 toon, 3 toon outline
        uniform int uAlphaMode;       // 0 opaque, 1 cut-out, 2 blend
        uniform float uCutoff;
        uniform vec4 uColor;
        uniform vec4 uShadeColor;
        uniform float uShadeToony;
        uniform float uShadeShift;
        uniform float uReceiveShadowRate;
        uniform float uLightColorAttenuation;
        uniform float uIndirectIntensity;
        uniform vec3 uRimColor;
        uniform float uRimFresnelPower;
        uniform float uRimLift;
        uniform float uRimLightingMix;
        uniform vec3 uEmission;
        uniform vec4 uOutlineColor;
        uniform float uOutlineLightingMix;
        uniform float uGlossiness;
        uniform float uMetallic;

        uniform vec3 uLightDir;       // towards the light
        uniform vec3 uLightColor;     // colour times intensity
        uniform vec3 uAmbient;
        uniform vec3 uViewPos;
        uniform int uShadowOn;
        uniform float uShadowStrength;
        uniform float uShadowTexel;
        uniform int uMirrored;        // 1 when the model matrix flips handedness

        out vec4 finalColor;

        float shadowFactor(vec3 n)
        {
            if (uShadowOn == 0) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - dot(n, uLightDir)), 0.0015);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * uShadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            lit /= 9.0;
            return mix(1.0, lit, uShadowStrength);
        }

        void main()
        {
            vec4 baseTex = texture(texture0, fragTexCoord);
            vec4 base = baseTex * uColor * fragColor;
            float alpha = base.a;
            if (uAlphaMode == 1 && alpha < uCutoff) discard;
            if (uAlphaMode != 2) alpha = 1.0;

            vec3 n = normalize(fragNormal);
            // The engine's front faces wind clockwise on screen, which GL calls back faces.
            bool front = (uMirrored == 1) ? gl_FrontFacing : !gl_FrontFacing;
            if (!front) n = -n;
            vec3 v = normalize(uViewPos - fragPosition);
            vec3 color;

            if (uModelKind == 0)
            {
                color = base.rgb;
            }
            else if (uModelKind == 1)
            {
                float ndl = max(dot(n, uLightDir), 0.0);
                float shadow = shadowFactor(n);
                vec3 h = normalize(uLightDir + v);
                float specPower = exp2(10.0 * uGlossiness + 1.0);
                float spec = pow(max(dot(n, h), 0.0), specPower) * uGlossiness * 0.25 * ndl;
                vec3 albedo = base.rgb * (1.0 - uMetallic * 0.5);
                color = albedo * (uAmbient + uLightColor * ndl * shadow) + uLightColor * spec * shadow + uEmission;
            }
            else
            {
                // Toon: half-Lambert darkened by the shadow, thresholded between shade shift and
                // a point moved towards it by toony, then mixed from shade to lit colour.
                float shadow = mix(1.0, shadowFactor(n), uReceiveShadowRate);
                float intensity = dot(n, uLightDir) * 0.5 + 0.5;
                intensity *= shadow;
                intensity = intensity * 2.0 - 1.0;
                float maxT = mix(1.0, uShadeShift, uShadeToony);
                float minT = uShadeShift;
                intensity = clamp((intensity - minT) / max(1e-5, maxT - minT), 0.0, 1.0);
                vec3 shade = texture(texture1, fragTexCoord).rgb * uShadeColor.rgb;
                vec3 lit = base.rgb;
                vec3 lighting = uLightColor;
                float peak = max(1e-5, max(lighting.r, max(lighting.g, lighting.b)));
                lighting = mix(lighting, vec3(peak), uLightColorAttenuation);
                color = mix(shade, lit, intensity) * lighting;
                color += lit * uAmbient * uIndirectIntensity;
                float rim = pow(clamp(1.0 - dot(n, v) + uRimLift, 0.0, 1.0), max(uRimFresnelPower, 1e-3));
                color += uRimColor * rim * mix(vec3(1.0), lighting + uAmbient, uRimLightingMix);
                color += texture(texture2, fragTexCoord).rgb * uEmission;
                if (uModelKind == 3)
                {
                    vec3 lightMix = mix(vec3(1.0), clamp(uLightColor + uAmbient, 0.0, 1.0), uOutlineLightingMix);
                    color = uOutlineColor.rgb * lightMix;
                }
            }
            finalColor = vec4(color, alpha);
        }
        """;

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

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
