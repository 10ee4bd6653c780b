namespace Underglow.Desktop;

/// <summary>
/// Lamps per vertex for the low quality levels: the diffuse light of the ambient light and of point and spot
/// lights is worked out at the corners of each triangle and blended across it; the sun (with its shadow), its
/// highlight, the sky's reflection, the haze, projectors (the neon) and decals stay per pixel, in a short program. Same uniforms as the full
/// lit program; no sun shadows.
/// </summary>
static class FastLit
{
    /// <summary>What the programs that light at the corners read of the scene's light: eye, sun, sky and lamps.</summary>
    const string CornerLightUniforms = """
        uniform vec3 viewPos;
        uniform vec3 ambientColor;
        uniform vec4 envParams;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 skyAverage;
        uniform vec4 skyParams;
        uniform vec4 envCubeParams;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];
        """;

    public const string Vertex = $$"""
        #version 330
        LIT_FEATURES
        {{Shaders.LitVertexAttributes}}
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec4 mainST;
        uniform vec4 matParams;
        uniform ivec4 flags;
        {{CornerLightUniforms}}
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 vDiffuse;
        flat out float specPower;
        {{Shaders.VertexMaterialInputs}}
        #ifdef DECALS
        out vec2 decalUV;
        #endif
        NORMAL_MATRIX

        void main()
        {
            #ifdef VERTEX_MATERIAL
            fragMatParams = matParams; fragEmission = palette[int(vertexSlot) * 3 + 2].rgb;
            #endif
            specPower = exp2(clamp(matParams.x, 0.0, 1.0) * 10.0 + 1.0);
            vec3 P = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 N = normalize(NormalMatrix() * vertexNormal);
            vec3 V = normalize(viewPos - P);
            // Back faces seen from the camera are lit as their front (thin parts, glass).
            if (dot(N, V) < 0.0) N = -N;
            float metal = clamp(matParams.y, 0.0, 1.0);

            vec3 light = ambientColor * (0.8 + 0.2 * N.y);
            #ifdef LIGHTS
            for (int i = 0; i < flags.z; i++)
            {
                vec3 L = lightPos[i].xyz - P;
                float dist = length(L);
                float range = lightPos[i].w;
                L /= max(dist, 1e-4);
                float x = dist / range;
                // out of range the light comes to zero on its own: no masked branch per lamp
                float att = clamp(1.0 - x * x, 0.0, 1.0);
                att = att * att / (1.0 + 8.0 * x * x);
                float outer = lightSpot[i].w;
                float cone = smoothstep(outer, mix(outer, 1.0, 0.25), dot(-L, lightSpot[i].xyz));
                att *= lightColor[i].w > 0.5 ? cone : 1.0;
                light += lightColor[i].rgb * max(dot(N, L), 0.0) * att;
            }
            #endif
            vDiffuse = light * (1.0 - metal);
            fragPos = P;
            fragNormal = N;
            // The picture's scale and the material's colour are linear across a triangle: at the corners, exactly.
            vec2 uv = vertexTexCoord * mainST.xy + mainST.zw;
            if (mod(matParams.w, 2.0) > 0.5) uv.y = 1.0 - uv.y;
            fragUV = uv;
            #ifdef DECALS
            decalUV = vertexTexCoord;
            #endif
            fragColor = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The per-pixel part; PROJECTOR_FUNCTIONS becomes the full lit program's projector code.</summary>
    public const string Fragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        LIT_FEATURES
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 vDiffuse;
        flat in float specPower;
        #ifdef DECALS
        in vec2 decalUV;
        #endif
        out vec4 finalColor;
        uniform vec3 viewPos;
        uniform vec4 envParams;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 skyAverage;
        uniform vec4 skyParams;
        uniform vec4 envCubeParams;
        uniform sampler2D texture0;
        uniform sampler2D decalsTex;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;
        uniform float shadowBias;
        uniform mat4 lightVP;
        uniform sampler2D projTex0;
        uniform sampler2D projTex1;
        uniform sampler2D projTex2;
        uniform sampler2D projTex3;
        uniform sampler2D projFall0;
        uniform sampler2D projFall1;
        uniform sampler2D projFall2;
        uniform sampler2D projFall3;
        uniform vec4 matParams;
        uniform vec3 emission;
        uniform ivec4 flags;
        uniform vec3 fogColor;
        uniform mat4 projVP[4];
        uniform vec4 projColor[4];
        uniform vec4 projFwd[4];
        uniform vec4 projOrigin[4];
        #ifdef VERTEX_MATERIAL
        flat in vec4 fragMatParams;
        flat in vec3 fragEmission;
        #define matParams fragMatParams
        #define emission fragEmission
        #endif

        SHADOW_FUNCTIONS
        PROJECTOR_FUNCTIONS

        vec3 envAt(vec3 r)
        {
            vec3 c = r.y >= 0.0 ? mix(skyHorizon, skyZenith, sqrt(r.y)) : mix(skyHorizon, skyGround, min(-r.y * 4.0, 1.0));
            return c * skyParams.z;
        }

        void main()
        {
            #ifdef NO_MAIN_TEX
            vec4 base = fragColor;
            #else
            vec4 base = texture(texture0, fragUV) * fragColor;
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
                vec4 dc = texture(decalsTex, decalUV);
                albedo = mix(albedo, dc.rgb, dc.a);
                alpha = mix(alpha, 1.0, dc.a);
            }
            #endif
            // Highlights, reflections and haze change too fast across a face to be blended from its corners.
            vec3 N = normalize(fragNormal);
            vec3 toEye = viewPos - fragPos;
            vec3 V = normalize(toEye);
            float gloss = clamp(matParams.x, 0.0, 1.0);
            float metal = clamp(matParams.y, 0.0, 1.0);
            vec3 F0 = mix(vec3(0.04), albedo, metal);
            float power = specPower;
            vec3 specular = vec3(0.0);
            float ndl = dot(N, sunDir);
            vec3 sunLight = vec3(0.0);
            if (ndl > 0.0)
            {
                #ifdef SHADOWS
                float sh = shadowAt(N, ndl);
                #else
                float sh = 1.0;
                #endif
                sunLight = sunColor * ndl * sh;
                // the full program's highlight: exp2(n / ln 2 · (x − 1)) for pow(x, n)
                specular += F0 * sunLight * exp2(power * 1.442695 * (dot(N, normalize(sunDir + V)) - 1.0)) * ((power + 8.0) / 25.0);
            }
            float rough = 1.0 - gloss;
            #ifdef ENVCUBE
            vec3 env = envCubeParams.yzw;
            #else
            vec3 env = mix(envAt(reflect(-V, N)), skyAverage * skyParams.z, clamp(rough * rough * 1.5, 0.0, 1.0));
            #endif
            float f = 1.0 - max(dot(N, V), 0.0);
            float f5 = f * f; f5 = f5 * f5 * f;
            vec3 F90 = vec3(clamp(gloss * gloss + metal, 0.0, 1.0));
            specular += env * (F0 + (max(F90, F0) - F0) * f5) * envParams.x;
            float fog = 1.0;
            if (envParams.y > 0.0) fog = exp(-dot(toEye, toEye) * envParams.y * envParams.y);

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
            vec3 diff = albedo * (vDiffuse + sunLight * (1.0 - metal));
            if (flags.x == 1)
            {
                vec3 c = diff * alpha + specular + emit + glow * alpha;
                finalColor = vec4(mix(fogColor * alpha, c, fog), alpha);
            }
            else finalColor = vec4(mix(fogColor, diff + specular + emit + glow, fog), 1.0);
        }
        """;

    /// <summary>
    /// The model's normal matrix from its columns (the transpose of the inverse, up to scale), once a vertex: a draw
    /// then sets two matrices, not three. A mirrored model turns it round, which the programs' turn towards the
    /// camera undoes.
    /// </summary>
    public const string NormalMatrix = """
        mat3 NormalMatrix()
        {
            vec3 c0 = matModel[0].xyz, c1 = matModel[1].xyz, c2 = matModel[2].xyz;
            return mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
        }
        """;

    /// <summary>
    /// Rough plain surfaces at the levels without sun shadows (<see cref="SceneRenderer.RoughSurface"/>, no
    /// projector on the draw, opaque): everything but the picture and the haze at the corners. Their highlight is
    /// a broad lobe of 4 % of the sun, their reflection the sky's average, and light from a direction is even
    /// across a flat face, so blending it from the corners changes little; per pixel stay one look-up and a
    /// multiply-add. The uv scale and the material's colour go to the corners too, so the per-pixel side keeps
    /// the same uniforms from draw to draw. The position comes from mvp as in every other program, so that a
    /// second draw of the same mesh (a projector's rectangle) lands on the same depths.
    /// </summary>
    public const string CornerVertex = $$"""
        #version 330
        LIT_FEATURES
        {{Shaders.LitVertexAttributes}}
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec4 mainST;
        uniform vec4 matParams;
        uniform vec3 emission;
        uniform ivec4 flags;
        {{CornerLightUniforms}}
        LAMP_FUNCTIONS
        NORMAL_MATRIX
        {{Shaders.VertexMaterialInputs}}
        out vec2 fragUV;
        // rgb: the material's colour times the light that falls on it; a: its alpha
        out vec4 vLit;
        // what adds to it: the highlight, the reflection, the emission
        out vec3 vAdd;
        // from the eye, for the haze
        out vec3 vEye;
        #ifdef DECALS
        out vec2 decalUV;
        out vec4 vTint;
        out vec3 vLight;
        #endif

        void main()
        {
            vec3 P = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 N = normalize(NormalMatrix() * vertexNormal);
            vec3 V = normalize(viewPos - P);
            if (dot(N, V) < 0.0) N = -N;
            float gloss = clamp(matParams.x, 0.0, 1.0);
            float metal = clamp(matParams.y, 0.0, 1.0);
            float power = exp2(gloss * 10.0 + 1.0);
            #ifdef VERTEX_MATERIAL
            vec3 glow = palette[int(vertexSlot) * 3 + 2].rgb;
            #else
            vec3 glow = emission;
            #endif

            vec3 light = ambientColor * (0.8 + 0.2 * N.y);
            #ifdef LIGHTS
            for (int i = 0; i < flags.z; i++)
            {
                vec3 L;
                float reach = lampReach(i, P, L);
                light += lightColor[i].rgb * max(dot(N, L), 0.0) * reach;
            }
            #endif
            float ndl = dot(N, sunDir);
            vec3 sunLight = sunColor * max(ndl, 0.0);
            light = (light + sunLight) * (1.0 - metal);
            vec3 F0 = vec3(0.04);
            vec3 specular = ndl > 0.0 ? F0 * sunLight * exp2(power * 1.442695 * (dot(N, normalize(sunDir + V)) - 1.0)) * ((power + 8.0) / 25.0) : vec3(0.0);
            float rough = 1.0 - gloss;
            #ifdef ENVCUBE
            vec3 env = envCubeParams.yzw;
            #else
            vec3 r = reflect(-V, N);
            vec3 sky = r.y >= 0.0 ? mix(skyHorizon, skyZenith, sqrt(r.y)) : mix(skyHorizon, skyGround, min(-r.y * 4.0, 1.0));
            vec3 env = mix(sky * skyParams.z, skyAverage * skyParams.z, clamp(rough * rough * 1.5, 0.0, 1.0));
            #endif
            float f = 1.0 - max(dot(N, V), 0.0);
            float f5 = f * f; f5 = f5 * f5 * f;
            vec3 F90 = vec3(clamp(gloss * gloss + metal, 0.0, 1.0));
            specular += env * (F0 + (max(F90, F0) - F0) * f5) * envParams.x;
            // w ≥ 2: the emission glows through the picture (lit windows), not evenly over the surface.
            bool byPicture = matParams.w > 1.5;
            vec4 tint = colDiffuse * vertexColor;
            vec3 lightOn = light + (byPicture ? glow : vec3(0.0));
            vLit = vec4(tint.rgb * lightOn, tint.a);
            vAdd = specular + (byPicture ? vec3(0.0) : glow);
            #ifdef DECALS
            decalUV = vertexTexCoord;
            vTint = tint;
            vLight = lightOn;
            #endif
            vec2 uv = vertexTexCoord * mainST.xy + mainST.zw;
            if (mod(matParams.w, 2.0) > 0.5) uv.y = 1.0 - uv.y;
            fragUV = uv;
            vEye = P - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CornerFragment = """
        #version 330
        LIT_FEATURES
        in vec2 fragUV;
        in vec4 vLit;
        in vec3 vAdd;
        in vec3 vEye;
        #ifdef DECALS
        in vec2 decalUV;
        in vec4 vTint;
        in vec3 vLight;
        uniform sampler2D decalsTex;
        uniform ivec4 flags;
        #endif
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 matParams;
        uniform vec4 envParams;
        uniform vec3 fogColor;

        void main()
        {
            #ifdef NO_MAIN_TEX
            vec4 t = vec4(1.0);
            #else
            vec4 t = texture(texture0, fragUV);
            #endif
            #ifdef ALPHA_TEST
            if (t.a * vLit.a < matParams.z) discard;
            #endif
            #ifdef DECALS
            vec3 c;
            if (flags.y == 1)
            {
                vec4 dc = texture(decalsTex, decalUV);
                c = mix(vTint.rgb * t.rgb, dc.rgb, dc.a) * vLight + vAdd;
            }
            else c = t.rgb * vLit.rgb + vAdd;
            #else
            vec3 c = t.rgb * vLit.rgb + vAdd;
            #endif
            float k = envParams.y * envParams.y;
            float fog = k > 0.0 ? exp(-dot(vEye, vEye) * k) : 1.0;
            finalColor = vec4(mix(fogColor, c, fog), 1.0);
        }
        """;

    /// <summary>
    /// The full lit program's functions for one feature (one source for both programs): the block from
    /// "#ifdef <paramref name="feature"/>" to its "#endif" that defines <paramref name="function"/>; null when
    /// there is none.
    /// </summary>
    public static string? Functions(string litFragment, string feature, string function)
    {
        int from = 0;
        while (true)
        {
            int a = litFragment.IndexOf("#ifdef " + feature + "\n", from, StringComparison.Ordinal);
            if (a < 0) return null;
            // The block ends at the #endif that matches it (it may hold #ifdef blocks of its own).
            int depth = 0, i = a;
            while (true)
            {
                int open = litFragment.IndexOf("#if", i + 1, StringComparison.Ordinal);
                int close = litFragment.IndexOf("#endif", i + 1, StringComparison.Ordinal);
                if (close < 0) return null;
                if (open >= 0 && open < close) { depth++; i = open; continue; }
                if (depth == 0) { i = close; break; }
                depth--; i = close;
            }
            var block = litFragment.Substring(a, i + "#endif".Length - a);
            if (block.Contains(function, StringComparison.Ordinal)) return block;
            from = i;
        }
    }
}
