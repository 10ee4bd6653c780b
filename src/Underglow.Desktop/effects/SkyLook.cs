using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// The day and night dressing of the procedural sky: the sun disc and its glow, the moon, the stars and the cloud
/// colour, and how "_Rotation" turns them. Everything painted on the sky turns with it, the sun included, and the
/// sun's light turns along with its disc so that shadows keep pointing away from the sun one sees.
/// <para>Sky material properties read here (all optional): "_SunColor" (tint of the disc), "_SunGlow" (halo
/// around the sun and along the horizon under it, 0.25 when absent), "_Stars" (brightness of the star field, 0
/// when absent; stars fade where the sky is bright), "_MoonSize" (moon disc size, 0 hides it), "_MoonColor",
/// "_MoonGlow", "_MoonPhase" (0 full to 1 new), "_MoonDirection" (towards the moon at rotation 0; when absent,
/// where the sun light comes from if the material draws no sun disc, else opposite it), "_CloudColor".</para>
/// </summary>
sealed class SkyLook
{
    Vector3 moonDir = Vector3.UnitY, moonSide = Vector3.UnitX, moonUp = Vector3.UnitZ, moonColor, cloudColor, sunTint = Vector3.One;
    Vector4 moonParams, starParams, cloudParams;

    /// <summary>A world direction turned the way the sky turns it at <paramref name="rotationDegrees"/>.</summary>
    public static Vector3 Turn(Vector3 skyDirection, float rotationDegrees)
    {
        double rad = (rotationDegrees % 360.0) * Math.PI / 180.0;
        float c = (float)Math.Cos(rad), s = (float)Math.Sin(rad);
        // The sky shader looks up world direction d at (c·dx + s·dz, dy, −s·dx + c·dz); this is its inverse.
        return new Vector3(c * skyDirection.X - s * skyDirection.Z, skyDirection.Y, s * skyDirection.X + c * skyDirection.Z);
    }

    static Color Col(Material m, string name, Color fallback) => m.Colors.TryGetValue(name, out var c) ? c : fallback;
    static float Flt(Material m, string name, float fallback) => m.Floats.TryGetValue(name, out var f) ? f : fallback;

    /// <summary>
    /// Reads the sky material of this frame. <paramref name="sunDir"/> (towards the sun light) comes back turned
    /// with the sky when the material is a procedural sky.
    /// </summary>
    public void Read(Material? m, bool procedural, float rotationDegrees, ref Vector3 sunDir)
    {
        moonParams = Vector4.Zero; starParams = Vector4.Zero; cloudParams = Vector4.Zero; sunTint = Vector3.One;
        if (m == null || !procedural) return;
        var lightDir = sunDir;
        sunDir = Vector3.Normalize(Turn(sunDir, rotationDegrees));
        var tint = Col(m, "_SunColor", Color.white);
        sunTint = new Vector3(tint.r, tint.g, tint.b);
        float glow = Math.Max(0f, Flt(m, "_SunGlow", 0.25f));
        starParams = new Vector4(Math.Max(0f, Flt(m, "_Stars", 0f)), glow, 0, 0);

        float moonSize = Math.Max(0f, Flt(m, "_MoonSize", 0f));
        if (moonSize > 0f)
        {
            Vector3 dir;
            if (m.Vectors.TryGetValue("_MoonDirection", out var v) && new Vector3(v.X, v.Y, v.Z).LengthSquared() > 1e-8f) dir = new Vector3(v.X, v.Y, v.Z);
            else dir = Flt(m, "_SunSize", 0.04f) <= 0f ? lightDir : -lightDir;
            moonDir = Vector3.Normalize(Turn(Vector3.Normalize(dir), rotationDegrees));
            // The disc's own axes, for the phase shadow and the seas: the same for every pixel.
            moonSide = Vector3.Normalize(Vector3.Cross(moonDir, new Vector3(1e-3f, 1f, 0f)));
            moonUp = Vector3.Cross(moonSide, moonDir);
            var mc = Col(m, "_MoonColor", new Color(0.92f, 0.94f, 1f));
            moonColor = new Vector3(mc.r, mc.g, mc.b);
            float r = moonSize * 0.5f;
            moonParams = new Vector4(MathF.Cos(r), r, Math.Max(0f, Flt(m, "_MoonGlow", 0.35f)), Math.Clamp(Flt(m, "_MoonPhase", 0f), 0f, 1f));
            starParams.Z = MathF.Cos(r * 1.08f);
        }
        if (m.Colors.TryGetValue("_CloudColor", out var cc))
        {
            cloudColor = new Vector3(cc.r, cc.g, cc.b);
            cloudParams = new Vector4(1, 0, 0, 0);
        }
    }

    /// <summary>
    /// Tangent of the angle round the moon within which it changes the sky by a quarter of a colour step or more
    /// at <paramref name="exposure"/> (its disc, and its glow fading as cos^60 of the angle); 0 without a moon.
    /// </summary>
    public float MoonReach(float exposure)
    {
        if (moonParams.Y <= 0f) return 0f;
        float bright = Math.Max(moonColor.X, Math.Max(moonColor.Y, moonColor.Z)) * Math.Max(exposure, 0f) * moonParams.Z;
        float cos = bright <= 0f ? 1f : MathF.Pow(Math.Min(1f, 0.25f / 255f / (bright * 0.92f)), 1f / 60f);
        float angle = Math.Max(MathF.Acos(Math.Clamp(cos, -1f, 1f)), moonParams.Y * 1.08f) * 1.05f + 0.002f;
        return angle >= 1.3f ? float.PositiveInfinity : MathF.Tan(angle);
    }

    /// <summary>True when the sky shows stars or a moon: the sky pass then needs its night program.</summary>
    public bool Night => starParams.X > 0f || moonParams.Y > 0f;

    /// <summary>True when the sky shows a moon.</summary>
    public bool Moon => moonParams.Y > 0f;

    public void Set(GlProgram p)
    {
        p.Set(p.Loc("skySunTint"), sunTint);
        p.Set(p.Loc("skyStars"), starParams);
        p.Set(p.Loc("skyMoon"), moonParams);
        p.Set(p.Loc("skyMoonDir"), moonDir);
        p.Set(p.Loc("skyMoonSide"), moonSide);
        p.Set(p.Loc("skyMoonUp"), moonUp);
        p.Set(p.Loc("skyMoonColor"), moonColor);
        p.Set(p.Loc("skyCloud"), cloudParams);
        p.Set(p.Loc("skyCloudColor"), cloudColor);
    }

    /// <summary>The full-screen triangle on the far plane, so the sky drawn after the world fills only what the world left open.</summary>
    public const string FarVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 invViewProj;
        // The view ray from the near to the far plane, worked out at the three corners instead of at every pixel:
        // both planes face the camera, so their points run linearly across the screen and so does the ray.
        out vec3 skyRay;
        void main()
        {
            vec4 rayNear = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 rayFar = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            skyRay = rayFar.xyz / rayFar.w - rayNear.xyz / rayNear.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// A square round the moon (corners at ±1), on the far plane. viewProj takes the direction alone (w = 0), so the
    /// square sits at the sky's infinite distance whatever the camera's position.
    /// </summary>
    public const string MoonVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform float moonReach;
        uniform vec3 skyMoonDir;
        uniform vec3 skyMoonSide;
        uniform vec3 skyMoonUp;
        out vec3 skyDir;
        void main()
        {
            skyDir = skyMoonDir + (vertexPosition.x * skyMoonSide + vertexPosition.y * skyMoonUp) * moonReach;
            vec4 at = viewProj * vec4(skyDir, 0.0);
            // Just inside the far plane, so that rounding never puts it behind the sky it is drawn over.
            gl_Position = vec4(at.xy, at.w * 0.999999, at.w);
        }
        """;

    /// <summary>
    /// The moon over the sky drawn without it: premultiplied (colour + sky·(1 − alpha)), alpha its disc, so the
    /// result is the sky as if the moon were painted in it, fog and exposure included.
    /// </summary>
    public const string MoonFragment = """
        #version 330
        in vec3 skyDir;
        out vec4 finalColor;
        uniform vec4 skyFog;
        SKY_FUNCTIONS
        void main()
        {
            vec3 d = normalize(skyDir);
            float disc; vec3 face, glow;
            skyMoonLight(d, disc, face, glow);
            float fog = skyFog.a * (1.0 - smoothstep(0.0, 0.3, d.y));
            vec3 over = (face + skySunLight(d)) * skyParams.z * (1.0 - fog) + skyFog.rgb * fog;
            finalColor = vec4(over * disc + glow * skyParams.z * (1.0 - fog), disc);
        }
        """;

    /// <summary>
    /// GLSL placed before the sky function. <c>skyDecor(d, r, c, detail)</c> adds sun, moon and stars to the sky
    /// colour c seen along world direction d (r: the same direction in the turned sky); <c>skyCloudTint()</c> is the
    /// colour of lit clouds.
    /// </summary>
    public const string Glsl = """
        uniform vec3 skySunTint;
        uniform vec4 skyStars;      // x star brightness, y sun glow, z cos(moon's outer edge)
        uniform vec4 skyMoon;       // x cos(disc radius), y disc radius, z glow, w phase (0 full .. 1 new)
        uniform vec3 skyMoonDir;
        uniform vec3 skyMoonSide;   // the disc's axes across and up
        uniform vec3 skyMoonUp;
        uniform vec3 skyMoonColor;
        uniform vec4 skyCloud;      // x 1 = skyCloudColor is set
        uniform vec3 skyCloudColor;

        float skyHash3(vec3 p) { return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453); }

        vec3 skyCloudTint(vec3 horizon) { return skyCloud.x > 0.5 ? skyCloudColor : mix(horizon, vec3(1.0), 0.6); }

        // The moon along d: how much of its disc covers the sky there, the disc's colour, and its glow.
        void skyMoonLight(vec3 d, out float disc, out vec3 face, out vec3 glow)
        {
            float m = dot(d, skyMoonDir);
            disc = smoothstep(skyStars.z, skyMoon.x, m);
            // Position on the disc, for the phase shadow and a few darker seas.
            vec2 q = vec2(dot(d - skyMoonDir * m, skyMoonSide), dot(d - skyMoonDir * m, skyMoonUp)) / max(skyMoon.y, 1e-4);
            // The earth's shadow: a disc slid over the moon, off it when full, over all of it when new.
            float shadow = 1.0 - smoothstep(0.9, 1.1, length(q - vec2(2.2 * (1.0 - skyMoon.w), 0.0)));
            float lit = 1.0 - shadow;
            float seas = 0.82 + 0.18 * smoothstep(0.2, 0.7, skyHash3(floor(vec3(q * 3.0, 1.0))));
            face = skyMoonColor * seas * (0.08 + 0.92 * lit);
            glow = skyMoonColor * pow(max(m, 0.0), 900.0) * skyMoon.z * 0.8 + skyMoonColor * pow(max(m, 0.0), 60.0) * skyMoon.z * 0.12;
        }

        // The sun's disc, its halo and the wider glow along the horizon beneath it (strongest at dawn and dusk).
        vec3 skySunLight(vec3 d)
        {
            float s = dot(d, sunDir);
            float disc = smoothstep(skySun.y, skySun.x, s) * skySun.z;
            // Whole powers as products: pow is a logarithm and an exponential a pixel on software renderers.
            float h1 = 1.0 - abs(d.y), h2 = h1 * h1, t1 = max(s * 0.5 + 0.5, 0.0), t2 = t1 * t1, s1 = max(s, 0.0), s2 = s1 * s1, s4 = s2 * s2;
            float horizon = h2 * h2 * h2 * t2 * t2 * t1;
            return sunColor * (disc * skySunTint + (s4 * s4 + horizon * 0.8) * skyStars.y);
        }

        vec3 skyDecor(vec3 d, vec3 r, vec3 c, bool detail)
        {
            if (!detail) return c;
            float lum = dot(c, vec3(0.3, 0.55, 0.15));
        #ifndef SKY_NO_STARS
            if (skyStars.x > 0.0 && r.y > -0.05)
            {
                // One candidate star per cell of a grid laid through the sky; a few cells hold one.
                vec3 p = r * 150.0;
                vec3 cell = floor(p);
                float h = skyHash3(cell);
                if (h > 0.965)
                {
                    vec3 at = cell + vec3(skyHash3(cell + 1.3), skyHash3(cell + 2.7), skyHash3(cell + 4.1));
                    float dist = length(p - at);
                    float bright = pow(skyHash3(cell + 7.9), 3.0) * 1.6 + 0.25;
                    float star = smoothstep(0.5, 0.0, dist) * bright;
                    vec3 hue = mix(vec3(0.75, 0.85, 1.0), vec3(1.0, 0.9, 0.75), skyHash3(cell + 9.1));
                    c += hue * star * skyStars.x * (1.0 - smoothstep(0.04, 0.3, lum)) * smoothstep(-0.05, 0.08, r.y);
                }
            }
        #endif
        #ifndef SKY_NO_MOON
            if (skyMoon.y > 0.0)
            {
                float disc; vec3 face, glow;
                skyMoonLight(d, disc, face, glow);
                c = mix(c, face, disc) + glow;
            }
        #endif
            return c + skySunLight(d);
        }
        """;
}
