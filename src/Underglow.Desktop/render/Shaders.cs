namespace Underglow.Desktop;

/// <summary>GLSL 330 sources of the host's built-in programs.</summary>
static class Shaders
{
    /// <summary>
    /// The procedural sky, shared by the sky pass and by reflections. Directions are world space; the sky turns
    /// by skyParams.xy (cos, sin of the rotation) around +Y; sunDir arrives already turned with it (see SkyLook).
    /// </summary>
    public const string Sky = """
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 skyAverage;
        uniform vec3 sunDir;      // towards the sun
        uniform vec3 sunColor;
        uniform vec4 skyParams;   // x cos(rotation), y sin(rotation), z exposure, w cloud cover
        uniform vec4 skySun;      // x cos(disc radius), y cos(halo edge), z disc strength
        uniform int skyPanorama;  // 1: skyTex is a latitude-longitude picture, top row the zenith
        uniform sampler2D skyTex;

        // No sine: twenty of them a pixel were most of the sky's cost on software renderers.
        float skyHash(vec2 p) { vec3 q = fract(p.xyx * 0.1031); q += dot(q, q.yzx + 33.33); return fract((q.x + q.y) * q.z); }
        float skyNoise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(skyHash(i), skyHash(i + vec2(1.0, 0.0)), f.x),
                       mix(skyHash(i + vec2(0.0, 1.0)), skyHash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        float skyFbm(vec2 p)
        {
            float s = 0.0, a = 0.5;
            for (int i = 0; i < 5; i++) { s += a * skyNoise(p); p = p * 2.03 + vec2(1.7, 9.2); a *= 0.5; }
            return s;
        }
        // The cloud field over the plane the clouds lie on. It never changes, so the sky pass reads it from a
        // picture baked once (SKY_CLOUD_FIELD, see SkyCache) instead of working out five octaves a pixel.
        #ifdef SKY_CLOUD_FIELD
        uniform sampler2D skyCloudField;
        float skyClouds(vec2 p) { return texture(skyCloudField, p * (0.5 / SKY_CLOUD_FIELD) + 0.5).r; }
        #else
        float skyClouds(vec2 p) { return skyFbm(p); }
        #endif

        SKY_DECOR

        vec3 skyColor(vec3 d, bool detail)
        {
            vec3 r = vec3(skyParams.x * d.x + skyParams.y * d.z, d.y, -skyParams.y * d.x + skyParams.x * d.z);
            vec3 c;
            // Software renderers work out both sides of a branch, so what a sky does not use is left out
            // when the program is built (SKY_NO_PANORAMA, and SKY_NO_STARS, SKY_NO_MOON in the decor).
        #ifndef SKY_NO_PANORAMA
            if (skyPanorama == 1)
            {
                float u = atan(r.x, r.z) / 6.2831853 + 0.5;
                float v = acos(clamp(r.y, -1.0, 1.0)) / 3.14159265;
                c = texture(skyTex, vec2(u, v)).rgb;
            }
            else
        #endif
            {
                float y = r.y;
                bool up = y >= 0.0;
                // Above and below the horizon with one power between them.
                if (detail) c = mix(skyHorizon, up ? skyZenith : skyGround, pow(up ? y : min(-y * 4.0, 1.0), up ? 0.45 : 0.7));
                else if (up) c = mix(skyHorizon, skyZenith, pow(y, 0.45));
                // Reflections see a softer ground: the real floor is lit, the sky's ground colour is only a hint.
                else c = mix(skyHorizon, skyGround, smoothstep(0.0, 0.7, -y));
                if (detail && skyParams.w > 0.0 && y > 0.0)
                {
                    vec2 p = r.xz / (y + 0.15) * 1.4;
                    float n = skyClouds(p);
                    float cover = smoothstep(1.0 - skyParams.w, 1.0 - skyParams.w * 0.35, n);
                    vec3 cloud = skyCloudTint(skyHorizon) * (0.85 + 0.25 * n);
                    c = mix(c, cloud, cover * smoothstep(0.0, 0.25, y) * 0.9);
                }
            }
            c = skyDecor(d, r, c, detail);
            return c * skyParams.z;
        }
        """;

    /// <summary>The vertex layout every lit program reads (see GpuResources' vertex arrays).</summary>
    public const string LitVertexAttributes = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        """;

    public const string LitVertex = $$"""
        #version 330
        {{LitVertexAttributes}}
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 matParams;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        flat out float specPower;
        {{VertexMaterialInputs}}
        void main()
        {
            #ifdef VERTEX_MATERIAL
            fragMatParams = matParams; fragEmission = palette[int(vertexSlot) * 3 + 2].rgb;
            #endif
            // The highlight's exponent is the material's: once a vertex, not once a pixel.
            specPower = exp2(clamp(matParams.x, 0.0, 1.0) * 10.0 + 1.0);
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lit surfaces. LIT_FEATURES becomes the features compiled in (see <see cref="AllLitFeatures"/>): SHADOWS
    /// (SHADOWS_FAST: four taps instead of nine),
    /// LIGHTS (LIGHT_SPEC: with highlights), PROJECTORS (how many), DECALS, ENVCUBE, UNLIT (the unlit switch), NO_MAIN_TEX
    /// (a material without a picture: no look-up of the white one), ROUGH (a rough plain surface: no sky look-up nor Fresnel
    /// ramp); or UNLIT_ONLY for a program that
    /// only draws unlit surfaces; ALPHA_TEST for cut-out materials (a program that may discard loses the early
    /// depth test, so every hidden pixel under it is shaded). Leaving out what a draw does not use keeps software renderers fast.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        LIT_FEATURES
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        flat in float specPower;
        out vec4 finalColor;

        uniform sampler2D texture0;   // _MainTex
        uniform sampler2D decalsTex;  // _DecalsLayer
        uniform sampler2D shadowMap;
        uniform sampler2D projTex0;
        uniform sampler2D projTex1;
        uniform sampler2D projTex2;
        uniform sampler2D projTex3;
        uniform sampler2D projFall0;
        uniform sampler2D projFall1;
        uniform sampler2D projFall2;
        uniform sampler2D projFall3;

        uniform vec4 colDiffuse;      // _Color
        uniform vec4 mainST;          // xy scale, zw offset of _MainTex
        uniform vec4 matParams;       // x glossiness, y metallic, z alpha cut-off, w: +1 flip v (render textures), +2 emission × picture
        uniform vec3 emission;        // _EmissionColor
        uniform ivec4 flags;          // x transparent, y decals, z point/spot light count, w projector count
        uniform vec3 viewPos;
        uniform vec3 ambientColor;
        uniform vec4 envParams;       // x reflection intensity, y fog density (0 = off)
        uniform vec3 fogColor;
        uniform vec4 shadowParams;    // x strength, y texel size, z 1 = on, w normal offset (world units)
        uniform float shadowBias;
        uniform mat4 lightVP;
        uniform int unlit;            // 1: colour and emission only
        uniform vec4 lightPos[8];     // xyz position, w range
        uniform vec4 lightColor[8];   // rgb colour × intensity, w 1 = spot
        uniform vec4 lightSpot[8];    // xyz direction the spot shines, w cos(half angle)
        uniform mat4 projVP[4];
        uniform vec4 projColor[4];    // rgb colour, w 1 = fall-off from the fall-off texture
        uniform vec4 projFwd[4];      // xyz forward, w near plane
        uniform vec4 projOrigin[4];   // xyz position, w far plane
        uniform samplerCube envCube;  // the scene's reflection cube map
        uniform vec4 envCubeParams;   // x 1 = use it, yzw its average colour
        #ifdef VERTEX_MATERIAL
        // a merged mesh: gloss, metal, flags and emission are each vertex's own (its colour is in fragColor)
        flat in vec4 fragMatParams;
        flat in vec3 fragEmission;
        #define matParams fragMatParams
        #define emission fragEmission
        #endif

        SKY_FUNCTIONS
        LAMP_FUNCTIONS

        #ifdef SHADOWS
        #if defined(SHADOW_COMPARE)
        // The map compares for itself (a depth texture with comparison and linear filtering): one look-up gives
        // the lit shares of the 2×2 texels round a point blended by where it falls between them, the same edge as
        // the gather below with neither the compares nor the blend in the program. Software renderers fetch that
        // more slowly than a gather, so it pays only where four taps save their arithmetic (the soft levels).
        uniform sampler2DShadow shadowCmp;
        float shadowTap(vec2 uv, float z) { return textureLod(shadowCmp, vec3(uv, z), 0.0); }
        #elif defined(GL_ARB_texture_gather)
        // The shadow map has one level and nearest filtering. Where the driver can gather, one look-up reads the
        // 2×2 texels round a point and their lit shares are blended by where the point falls between them: a
        // smoother edge than four separate look-ups for a quarter of the texture work (software renderers pay for
        // every look-up at every pixel, in the map or not).
        float shadowTap(vec2 uv, float z)
        {
            vec2 f = fract(uv / shadowParams.y - 0.5);
            // gather order: (0,1), (1,1), (1,0), (0,0)
            vec4 lit = step(vec4(z), textureGather(shadowMap, uv));
            vec2 row = mix(lit.wx, lit.zy, f.x);
            return mix(row.x, row.y, f.y);
        }
        #endif

        float shadowAt(vec3 N, float ndl)
        {
            if (shadowParams.z < 0.5) return 1.0;
            vec4 lp = lightVP * vec4(fragPos + N * shadowParams.w, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowBias * (1.0 + 2.0 * (1.0 - ndl));
            float z = p.z - bias;
            float lit = 0.0;
            #if (defined(SHADOW_COMPARE) || defined(GL_ARB_texture_gather)) && defined(SHADOWS_FAST)
            lit = shadowTap(p.xy, z);
            #elif defined(SHADOW_COMPARE) || defined(GL_ARB_texture_gather)
            // Four blended taps half a texel either way of the point: as wide as 3×3 taps, with a smooth ramp.
            float t = shadowParams.y * 0.5;
            lit = 0.25 * (shadowTap(p.xy + vec2(-t, -t), z) + shadowTap(p.xy + vec2(t, -t), z)
                        + shadowTap(p.xy + vec2(-t, t), z) + shadowTap(p.xy + vec2(t, t), z));
            #elif defined(SHADOWS_FAST)
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    lit += (z <= textureLod(shadowMap, p.xy + (vec2(x, y) - 0.5) * shadowParams.y * 1.5, 0.0).r) ? 1.0 : 0.0;
            lit /= 4.0;
            #else
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (z <= textureLod(shadowMap, p.xy + vec2(x, y) * shadowParams.y, 0.0).r) ? 1.0 : 0.0;
            lit /= 9.0;
            #endif
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float fade = smoothstep(0.8, 1.0, max(e.x, e.y));
            return mix(mix(1.0, lit, shadowParams.x), 1.0, fade);
        }
        #endif

        #ifdef PROJECTORS

        vec3 projectorLight(int i, sampler2D pattern, sampler2D falloff, vec3 N, vec3 albedo)
        {
            vec4 c = projVP[i] * vec4(fragPos, 1.0);
            if (c.w <= 0.0) return vec3(0.0);
            vec3 p = c.xyz / c.w;
            if (abs(p.x) > 1.0 || abs(p.y) > 1.0) return vec3(0.0);
            float along = dot(fragPos - projOrigin[i].xyz, projFwd[i].xyz);
            float pn = projFwd[i].w, pf = projOrigin[i].w;
            if (along < pn || along > pf) return vec3(0.0);
            float facing = dot(N, -projFwd[i].xyz);
            if (facing <= 0.0) return vec3(0.0);
            float d = clamp((along - pn) / max(pf - pn, 1e-4), 0.0, 1.0);
            // Level 0 on purpose: the patterns are soft, and a look-up without derivatives is about half the
            // work on software renderers, which run it at every pixel of a mesh the projector touches.
            vec4 pt = textureLod(pattern, p.xy * 0.5 + 0.5, 0.0);
            float fall;
            if (projColor[i].w > 0.5) { vec4 f = textureLod(falloff, vec2(d, 0.5), 0.0); fall = f.a * max(f.r, max(f.g, f.b)); }
            else fall = 1.0 - d * d;
            vec3 light = projColor[i].rgb * pt.rgb * pt.a * fall * smoothstep(0.0, 0.35, facing);
            return light * (albedo * 2.0 + 0.6);
        }
        #endif

        void main()
        {
            vec2 uv = fragUV * mainST.xy + mainST.zw;
            if (mod(matParams.w, 2.0) > 0.5) uv.y = 1.0 - uv.y;
            #ifdef NO_MAIN_TEX
            vec4 base = colDiffuse * fragColor;
            #else
            vec4 base = colDiffuse * texture(texture0, uv) * fragColor;
            #endif
            #ifdef ALPHA_TEST
            if (base.a < matParams.z) discard;
            #endif
            vec3 albedo = base.rgb;
            float alpha = clamp(base.a, 0.0, 1.0);
            // w ≥ 2: the emission glows through the picture (lit windows), not evenly over the surface.
            vec3 emit = matParams.w > 1.5 ? emission * base.rgb : emission;
            #ifdef DECALS
            if (flags.y == 1)
            {
                vec4 dc = texture(decalsTex, fragUV);
                albedo = mix(albedo, dc.rgb, dc.a);
                alpha = mix(alpha, 1.0, dc.a);
            }
            #endif
            #ifdef UNLIT
            if (unlit == 1)
            #endif
            #if defined(UNLIT) || defined(UNLIT_ONLY)
            {
                vec3 u = albedo + emit;
                finalColor = flags.x == 1 ? vec4(u * alpha, alpha) : vec4(u, 1.0);
                return;
            }
            #endif
            vec3 N = normalize(fragNormal);
            if (!gl_FrontFacing) N = -N;
            vec3 toEye = viewPos - fragPos;
            float eye2 = dot(toEye, toEye);
            vec3 V = toEye * inversesqrt(max(eye2, 1e-12));
            float gloss = clamp(matParams.x, 0.0, 1.0);
            float metal = clamp(matParams.y, 0.0, 1.0);
            vec3 diffC = albedo * (1.0 - metal);
            vec3 F0 = mix(vec3(0.04), albedo, metal);
            float power = specPower;
            float specNorm = (power + 8.0) / 25.0;
            // pow(x, n) ≈ exp2(n / ln 2 · (x − 1)) for the highlight's x near 1, where it shows (elsewhere both
            // are nearly nothing): one exp2 a light instead of a log2 and an exp2.
            float lobe = power * 1.442695;
            float NdV = max(dot(N, V), 0.0);

            vec3 diff = ambientColor * (0.8 + 0.2 * N.y) * diffC;
            vec3 specular = vec3(0.0);

            float ndl = dot(N, sunDir);
            if (ndl > 0.0)
            {
                #ifdef SHADOWS
                float sh = shadowAt(N, ndl);
                #else
                float sh = 1.0;
                #endif
                vec3 H = normalize(sunDir + V);
                diff += diffC * sunColor * ndl * sh;
                specular += F0 * sunColor * exp2(lobe * (dot(N, H) - 1.0)) * specNorm * ndl * sh;
            }
            #ifdef LIGHTS
            for (int i = 0; i < flags.z; i++)
            {
                vec3 L;
                float reach = lampReach(i, fragPos, L);
                float nl = max(dot(N, L), 0.0) * reach;
                diff += diffC * lightColor[i].rgb * nl;
                #ifdef LIGHT_SPEC
                vec3 H = normalize(L + V);
                specular += F0 * lightColor[i].rgb * exp2(lobe * (dot(N, H) - 1.0)) * specNorm * nl;
                #endif
            }
            #endif

            #ifdef ROUGH
            // A rough plain surface (see RoughSurface): its reflection is the sky's average and its Fresnel term
            // stays at F0, to well under a step of the picture's colour depth.
            #ifdef ENVCUBE
            specular += envCubeParams.yzw * F0 * envParams.x;
            #else
            specular += skyAverage * skyParams.z * F0 * envParams.x;
            #endif
            #else
            vec3 R = reflect(-V, N);
            float rough = 1.0 - gloss;
            float blur = clamp(rough * rough * 1.5, 0.0, 1.0);
            #ifdef ENVCUBE
            // Programs with the cube are only used while the scene has one: the sky need not be worked out as
            // well (software renderers would run both sides of a choice at every pixel).
            vec3 env = mix(texture(envCube, R).rgb, envCubeParams.yzw, blur);
            #else
            vec3 env = mix(skyColor(R, false), skyAverage * skyParams.z, blur);
            #endif
            vec3 F90 = vec3(clamp(gloss * gloss + metal, 0.0, 1.0));
            float f = 1.0 - NdV, f5 = f * f;
            f5 = f5 * f5 * f;
            vec3 F = F0 + (max(F90, F0) - F0) * f5;
            specular += env * F * envParams.x;
            #endif

            vec3 glow = vec3(0.0);
            #ifdef PROJECTORS
            if (flags.w > 0) glow += projectorLight(0, projTex0, projFall0, N, albedo);
            #if PROJECTORS > 1
            if (flags.w > 1) glow += projectorLight(1, projTex1, projFall1, N, albedo);
            #endif
            #if PROJECTORS > 2
            if (flags.w > 2) glow += projectorLight(2, projTex2, projFall2, N, albedo);
            #endif
            #if PROJECTORS > 3
            if (flags.w > 3) glow += projectorLight(3, projTex3, projFall3, N, albedo);
            #endif
            #endif

            float fog = 1.0;
            if (envParams.y > 0.0)
            {
                fog = exp(-eye2 * envParams.y * envParams.y);
            }
            if (flags.x == 1)
            {
                vec3 c = diff * alpha + specular + emit + glow * alpha;
                finalColor = vec4(mix(fogColor * alpha, c, fog), alpha);
            }
            else
            {
                vec3 c = diff + specular + emit + glow;
                finalColor = vec4(mix(fogColor, c, fog), 1.0);
            }
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A full-screen triangle: positions are already in clip space.</summary>
    public const string FullScreenVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            fragTexCoord = vertexPosition.xy * 0.5 + 0.5;
            fragColor = vec4(1.0);
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyRay;
        out vec4 finalColor;
        uniform vec4 skyFog;    // rgb fog colour, a amount at the horizon
        SKY_FUNCTIONS
        void main()
        {
            vec3 d = normalize(skyRay);
            vec3 c = skyColor(d, true);
            c = mix(c, skyFog.rgb, skyFog.a * (1.0 - smoothstep(0.0, 0.3, d.y)));
            finalColor = vec4(c, 1.0);
        }
        """;

    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>
    /// Vertex side of a merged mesh of several materials (VERTEX_MATERIAL): each vertex names its material's slot in
    /// the palette (three vectors a slot: colour, then gloss, metal, cut-off and flags as matParams, then emission), and
    /// the program's own matParams and vertex colour read from there (after their declarations, in place of them).
    /// </summary>
    public const string VertexMaterialInputs = """
        #ifdef VERTEX_MATERIAL
        layout(location = 4) in float vertexSlot;
        uniform vec4 palette[3 * PALETTE_SIZE];
        flat out vec4 fragMatParams;
        flat out vec3 fragEmission;
        #define matParams palette[int(vertexSlot) * 3 + 1]
        #define vertexColor (vertexColor * palette[int(vertexSlot) * 3])
        #endif
        """;

    /// <summary><see cref="LitVertex"/> with <paramref name="litFeatures"/> defined (only VERTEX_MATERIAL changes it).</summary>
    public static string LitVertexWith(string litFeatures) => LitVertex.Replace("#version 330\n", "#version 330\n" + litFeatures);

    public const string AllLitFeatures = "#define ALPHA_TEST\n#define SHADOWS\n#define LIGHTS\n#define LIGHT_SPEC\n#define PROJECTORS 4\n#define DECALS\n#define ENVCUBE\n#define UNLIT";

    /// <summary>The sky functions in place; lit programs get <paramref name="litFeatures"/> (all of them by default).</summary>
    public static string WithSky(string source, string litFeatures = AllLitFeatures) =>
        source.Replace("SKY_FUNCTIONS", Sky).Replace("SKY_DECOR", SkyLook.Glsl).Replace("LAMP_FUNCTIONS", LampReach).Replace("LIT_FEATURES", litFeatures);

    /// <summary>
    /// How much of lamp i reaches a point (its range falloff and, for a spot, its cone) and the direction to it, for
    /// every program that lights by lamps, per pixel or per corner (LAMP_FUNCTIONS, after the lamp uniforms). A spot
    /// has an odd lightColor.w: the baked program adds 2 to a lamp whose light is in its map.
    /// </summary>
    public const string LampReach = """
        float lampReach(int i, vec3 P, out vec3 L)
        {
            L = lightPos[i].xyz - P;
            float d2 = max(dot(L, L), 1e-8);
            L *= inversesqrt(d2);
            float x2 = d2 / (lightPos[i].w * lightPos[i].w);
            // Straight-line arithmetic: out of range, behind the surface or outside the cone the light comes
            // to zero on its own, and software renderers run every branch under masks anyway.
            float att = clamp(1.0 - x2, 0.0, 1.0);
            att = att * att / (1.0 + 8.0 * x2);
            float outer = lightSpot[i].w;
            float cone = smoothstep(outer, mix(outer, 1.0, 0.25), dot(-L, lightSpot[i].xyz));
            return att * (mod(lightColor[i].w, 2.0) > 0.5 ? cone : 1.0);
        }
        """;
}
