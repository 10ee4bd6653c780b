namespace Underglow.Desktop;

/// <summary>
/// Still surfaces drawn from their baked light (see <see cref="Engine.LightBaker"/>): one look-up in the light map
/// gives the ambient light and every still lamp's diffuse light, and its alpha how much of the sun the room lets
/// through. Per pixel stay what changes with the view or at run time: the sun's light and highlight (with the live
/// shadow map under SHADOWS, where a moving caster's shadow can fall), the highlights of still lamps passed with
/// lightColor.w + 2 (their light is in the map), the light of every other lamp, the reflection, projectors (the
/// neon). BAKED_FAST: the low levels' plain reflection and lamps at the corners (<see cref="FastVertex"/>). Same vertex program and uniforms as the full lit program,
/// plus bakedTex and bakedParams. The albedo is the material's colour: baked meshes are untextured, their uv is the map's.
/// </summary>
static class BakedLit
{
    /// <summary>
    /// The low levels' vertex program: the lit vertex program, plus the diffuse light of the lamps passed (none of
    /// them baked) worked out at the corners, as the per-vertex program does for everything else at those levels.
    /// </summary>
    public const string FastVertex = $$"""
        #version 330
        LIT_FEATURES
        {{Shaders.LitVertexAttributes}}
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 matParams;
        uniform ivec4 flags;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];
        LAMP_FUNCTIONS
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 vLamps;
        flat out float specPower;
        void main()
        {
            specPower = exp2(clamp(matParams.x, 0.0, 1.0) * 10.0 + 1.0);
            vec3 P = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 N = normalize(mat3(matNormal) * vertexNormal);
            vec3 light = vec3(0.0);
            #ifdef LIGHTS
            for (int i = 0; i < flags.z; i++)
            {
                vec3 L;
                float reach = lampReach(i, P, L);
                light += lightColor[i].rgb * max(dot(N, L), 0.0) * reach;
            }
            #endif
            vLamps = light;
            fragPos = P;
            fragNormal = N;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        LIT_FEATURES
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        flat in float specPower;
        #ifdef BAKED_FAST
        in vec3 vLamps;
        #endif
        out vec4 finalColor;

        uniform sampler2D bakedTex;
        uniform vec4 bakedParams;     // x scale of the map's colour, y 1 = the level draws sun shadows
        uniform sampler2D shadowMap;
        uniform sampler2D projTex0;
        uniform sampler2D projTex1;
        uniform sampler2D projTex2;
        uniform sampler2D projTex3;
        uniform sampler2D projFall0;
        uniform sampler2D projFall1;
        uniform sampler2D projFall2;
        uniform sampler2D projFall3;
        uniform vec4 colDiffuse;
        uniform vec4 matParams;
        uniform vec3 emission;
        uniform ivec4 flags;
        uniform vec3 viewPos;
        uniform vec4 envParams;
        uniform vec3 fogColor;
        uniform vec4 shadowParams;
        uniform float shadowBias;
        uniform mat4 lightVP;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];   // w: 1 spot; + 2 highlight only (its light is baked)
        uniform vec4 lightSpot[8];
        uniform mat4 projVP[4];
        uniform vec4 projColor[4];
        uniform vec4 projFwd[4];
        uniform vec4 projOrigin[4];
        uniform samplerCube envCube;
        uniform vec4 envCubeParams;

        SKY_FUNCTIONS
        LAMP_FUNCTIONS
        SHADOW_FUNCTIONS
        PROJECTOR_FUNCTIONS

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 albedo = base.rgb;
            vec3 emit = matParams.w > 1.5 ? emission * base.rgb : emission;
            vec4 baked = textureLod(bakedTex, fragUV, 0.0);
            vec3 N = normalize(fragNormal);
            if (!gl_FrontFacing) N = -N;
            vec3 V = normalize(viewPos - fragPos);
            float gloss = clamp(matParams.x, 0.0, 1.0);
            float metal = clamp(matParams.y, 0.0, 1.0);
            vec3 diffC = albedo * (1.0 - metal);
            vec3 F0 = mix(vec3(0.04), albedo, metal);
            float power = specPower;
            float specNorm = (power + 8.0) / 25.0;
            float lobe = power * 1.442695;
            float NdV = max(dot(N, V), 0.0);

            vec3 diff = diffC * baked.rgb * bakedParams.x;
            vec3 specular = vec3(0.0);
            float ndl = dot(N, sunDir);
            if (ndl > 0.0)
            {
                #ifdef SHADOWS
                float sh = shadowAt(N, ndl);
                #else
                float sh = mix(1.0, baked.a, bakedParams.y);
                #endif
                diff += diffC * sunColor * ndl * sh;
                specular += F0 * sunColor * exp2(lobe * (dot(N, normalize(sunDir + V)) - 1.0)) * specNorm * ndl * sh;
            }
            #if defined(BAKED_FAST)
            diff += diffC * vLamps;
            #elif defined(LIGHTS)
            for (int i = 0; i < flags.z; i++)
            {
                vec3 L;
                float reach = lampReach(i, fragPos, L);
                float nl = max(dot(N, L), 0.0) * reach;
                diff += diffC * lightColor[i].rgb * (lightColor[i].w < 1.5 ? nl : 0.0);
                #ifdef LIGHT_SPEC
                specular += F0 * lightColor[i].rgb * exp2(lobe * (dot(N, normalize(L + V)) - 1.0)) * specNorm * nl;
                #endif
            }
            #endif

            vec3 R = reflect(-V, N);
            float rough = 1.0 - gloss;
            float blur = clamp(rough * rough * 1.5, 0.0, 1.0);
            #if defined(ENVCUBE) && defined(BAKED_FAST)
            vec3 env = envCubeParams.yzw;
            #elif defined(ENVCUBE)
            vec3 env = mix(texture(envCube, R).rgb, envCubeParams.yzw, blur);
            #elif defined(BAKED_FAST)
            vec3 sky = R.y >= 0.0 ? mix(skyHorizon, skyZenith, sqrt(R.y)) : mix(skyHorizon, skyGround, min(-R.y * 4.0, 1.0));
            vec3 env = mix(sky * skyParams.z, skyAverage * skyParams.z, blur);
            #else
            vec3 env = mix(skyColor(R, false), skyAverage * skyParams.z, blur);
            #endif
            vec3 F90 = vec3(clamp(gloss * gloss + metal, 0.0, 1.0));
            float f = 1.0 - NdV, f5 = f * f;
            f5 = f5 * f5 * f;
            specular += env * (F0 + (max(F90, F0) - F0) * f5) * envParams.x;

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
            if (envParams.y > 0.0) { float d = length(viewPos - fragPos) * envParams.y; fog = exp(-d * d); }
            finalColor = vec4(mix(fogColor, diff + specular + emit + glow, fog), 1.0);
        }
        """;
}
