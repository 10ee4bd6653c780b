/*
 * Holds the GLSL text of the bloom, tint, underwater and damaged-footage passes and puts it into
 * ShaderLibrary under fixed names. RegisterAll walks the list in All, which pairs each name with
 * its source, and leaves alone a name that is already taken. Each source is one shared header,
 * which declares the input picture and its texel size, joined at compile time to its own body; the
 * two footage programs also share a block of noise, burst and wave functions. The only state is
 * the flag that makes registration a one-time step.
 */
namespace Underglow.Desktop;

/// <summary>
/// GLSL 330 fragment programs of the camera effects (see <see cref="ShaderLibrary"/> for what each one receives).
/// Registered under their shader names when the window opens.
/// </summary>
static class EffectShaders
{
    /// <summary>
    /// These names are the keys for both the IsRegistered test and the registration. A replacement
    /// program has to use exactly the same string, or it lands beside the built-in one instead of
    /// taking its place.
    /// </summary>
    public const string Glitch = "Custom/Glitchy Footage Shader";
    /// <summary>
    /// Takes the same uniforms as the full version, except _GlitchColor, which its source does not
    /// declare. Only red is shifted, by a second read: at _RGBShiftIntensity 1 the offset is 0.0018
    /// of the width, and 0.0118 during a burst.
    /// </summary>
    public const string MobileGlitch = "Custom/Mobile Glitchy Footage Shader";
    /// <summary>Bright parts of the source, down to the size of the destination; float "_Threshold", "_Knee".</summary>
    public const string BloomPrefilter = "Hidden/Underglow/BloomPrefilter";
    /// <summary>Halves the picture with a five-tap filter that keeps small lights from flickering.</summary>
    public const string BloomDown = "Hidden/Underglow/BloomDown";
    /// <summary>Texture "_Lower" × "_Mix".x plus the source scaled up with a tent filter × "_Mix".y.</summary>
    public const string BloomUp = "Hidden/Underglow/BloomUp";
    /// <summary>The source plus texture "_BloomTex" × float "_Intensity", rolled off softly near white.</summary>
    public const string BloomFinal = "Hidden/Underglow/BloomFinal";
    /// <summary>The source × colour "_Tint".</summary>
    public const string Tint = "Hidden/Underglow/Tint";
    /// <summary>The look under water: "_Tint", "_Wobble", "_WobbleSpeed", "_Blur".</summary>
    public const string Underwater = "Hidden/Underglow/Underwater";

    /// <summary>
    /// Set by the first RegisterAll and not cleared again, so registration is tried once per
    /// process.
    /// </summary>
    static bool registered;

    /// <summary>Adds the programs to the library once; a game may still replace any of them by registering its own.</summary>
    public static void RegisterAll()
    {
        // Each read of All builds a new array, so leaving here spares later calls that work as
        // well as the look-ups.
        if (registered) return;
        // Set before the loop, so a nested call made while the programs are being registered
        // returns at once. It also means that a loop cut short by an exception is not run again.
        registered = true;
        // The test lets a program that was registered earlier under one of these names win over
        // the built-in one.
        foreach (var (name, src) in All)
            if (!ShaderLibrary.IsRegistered(name)) ShaderLibrary.Register(name, src);
    }

    /// <summary>
    /// A new program needs a pair here as well as its constants, since RegisterAll sees nothing
    /// else. The names must differ: a second pair with the same name would find it taken and be
    /// skipped.
    /// </summary>
    public static IEnumerable<(string name, string source)> All => new[]
    {
        (Glitch, GlitchSource), (MobileGlitch, MobileGlitchSource),
        (BloomPrefilter, PrefilterSource), (BloomDown, DownSource), (BloomUp, UpSource), (BloomFinal, FinalSource),
        (Tint, TintSource), (Underwater, UnderwaterSource),
    };

    /// <summary>
    /// The #version line has to stay first, so every source starts with this text. A raw string
    /// ends without a line break, so the first line of a body joins the last uniform here: a
    /// declaration may follow it, but a body that starts with a # directive would not compile, and
    /// a // comment at the end of this text would swallow that first line. The bodies use
    /// _MainTex_TexelSize.xy as the step of one source texel in uv.
    /// </summary>
    const string Header = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        """;

    /// <summary>
    /// Brightness is the largest channel, and the whole colour is scaled by one weight, so the hue
    /// stays. With threshold 0.8 and knee 0.2, brightness 0.6 gives 0, 0.8 gives 0.05 and 1.0 gives
    /// 0.2, where ramp and straight line meet; a _Scale of 5 then brings that 0.2 back to 1. The
    /// 1e-4 floors prevent a division by zero for a zero knee and for black. Each tap is weighted
    /// before the average, so a small light is not first diluted below the threshold by dark
    /// neighbours.
    /// </summary>
    const string PrefilterSource = Header + """
        uniform float _Threshold;
        uniform float _Knee;
        uniform float _Scale;
        vec3 pick(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float b = max(c.r, max(c.g, c.b));
            float k = max(_Knee, 1e-4);
            // Soft knee: a quadratic ramp from threshold - knee to threshold + knee, then linear.
            float soft = clamp(b - _Threshold + k, 0.0, 2.0 * k);
            soft = soft * soft / (4.0 * k);
            float w = max(soft, b - _Threshold) / max(b, 1e-4);
            // The picture tops out at white: what passes the threshold is stretched back to the full range.
            return c * w * _Scale;
        }
        void main()
        {
            // Four bilinear taps cover a 4x4 block of the source: one output texel may stand for up to 4x4 source texels.
            vec2 t = _MainTex_TexelSize.xy;
            vec3 c = pick(fragTexCoord + vec2(-t.x, -t.y)) + pick(fragTexCoord + vec2(t.x, -t.y))
                   + pick(fragTexCoord + vec2(-t.x, t.y)) + pick(fragTexCoord + vec2(t.x, t.y));
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    /// <summary>
    /// The centre counts 4 and each diagonal tap 1, and dividing by their sum of 8 keeps a flat
    /// area at its brightness: 0.5 gives (2 + 4 × 0.5) / 8 = 0.5. With bilinear sampling and a
    /// target exactly half as large, each tap falls on a corner between four texels, so the five
    /// together cover a 4x4 block.
    /// </summary>
    const string DownSource = Header + """
        void main()
        {
            vec2 t = _MainTex_TexelSize.xy;
            vec3 c = texture(texture0, fragTexCoord).rgb * 4.0;
            c += texture(texture0, fragTexCoord + vec2(-t.x, -t.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(t.x, -t.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(-t.x, t.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(t.x, t.y)).rgb;
            finalColor = vec4(c / 8.0, 1.0);
        }
        """;

    /// <summary>
    /// The weights are 4 for the centre, 2 for the sides and 1 for the corners, 16 in all, so the
    /// filter itself does not change the brightness. The step is a texel of texture0, the picture
    /// being enlarged, not of _Lower. The two _Mix factors are independent and need not add up to
    /// 1: lower 0.2 and up 0.4 with _Mix (1, 0.5) give 0.4.
    /// </summary>
    const string UpSource = Header + """
        uniform sampler2D _Lower;
        uniform vec4 _Mix;
        void main()
        {
            vec2 t = _MainTex_TexelSize.xy;
            vec3 c = texture(texture0, fragTexCoord).rgb * 4.0;
            c += (texture(texture0, fragTexCoord + vec2(-t.x, 0.0)).rgb + texture(texture0, fragTexCoord + vec2(t.x, 0.0)).rgb
                + texture(texture0, fragTexCoord + vec2(0.0, -t.y)).rgb + texture(texture0, fragTexCoord + vec2(0.0, t.y)).rgb) * 2.0;
            c += texture(texture0, fragTexCoord + vec2(-t.x, -t.y)).rgb + texture(texture0, fragTexCoord + vec2(t.x, -t.y)).rgb
               + texture(texture0, fragTexCoord + vec2(-t.x, t.y)).rgb + texture(texture0, fragTexCoord + vec2(t.x, t.y)).rgb;
            vec3 up = c / 16.0;
            vec3 lower = texture(_Lower, fragTexCoord).rgb;
            finalColor = vec4(lower * _Mix.x + up * _Mix.y, 1.0);
        }
        """;

    /// <summary>
    /// The share of the glow that is added falls from all of it on black to half on white. A glow
    /// of 0.4 turns 0 into 0.4, 0.5 into 0.8 and 1 into 1.2; the program does not clamp the sum.
    /// </summary>
    const string FinalSource = Header + """
        uniform sampler2D _BloomTex;
        uniform float _Intensity;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec3 g = texture(_BloomTex, fragTexCoord).rgb * _Intensity;
            // Screen-style addition: glow brightens dark pixels fully and bright ones without a hard clip.
            finalColor = vec4(c + g * (1.0 - 0.5 * c), 1.0);
        }
        """;

    /// <summary>
    /// Only the rgb of _Tint counts. The alpha written is 1, as in the other programs here, so
    /// neither the source's alpha nor the tint's reaches the target.
    /// </summary>
    const string TintSource = Header + """
        uniform vec4 _Tint;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * _Tint.rgb, 1.0); }
        """;

    /// <summary>
    /// Each sway sum peaks at 1.5, so dividing by 1.5 makes _Wobble the largest sideways shift in
    /// uv; the vertical one is 0.6 of it. The factor 2π makes _WobbleSpeed the turns of t per unit
    /// of _Time. The clamp comes before the blur, so its outer taps can still reach past the edge
    /// by _Blur texels. The tap weights, 0.4 + 4 × 0.15, add up to 1. Depth, shimmer and vignette
    /// use the unshifted coordinate and so do not sway with the picture; the vignette falls to 0.55
    /// in the corners.
    /// </summary>
    const string UnderwaterSource = Header + """
        uniform float _Time;
        uniform vec4 _Tint;
        uniform float _Wobble;
        uniform float _WobbleSpeed;
        uniform float _Blur;
        void main()
        {
            vec2 uv = fragTexCoord;
            float t = _Time * _WobbleSpeed * 6.2831853;
            vec2 sway = vec2(sin(uv.y * 13.0 + t) + 0.5 * sin(uv.y * 31.0 - t * 1.3),
                             cos(uv.x * 9.0 + t * 0.8) + 0.5 * cos(uv.x * 23.0 + t * 1.7)) * (_Wobble / 1.5);
            uv = clamp(uv + sway * vec2(1.0, 0.6), vec2(0.001), vec2(0.999));
            vec2 r = _MainTex_TexelSize.xy * max(_Blur, 0.0);
            vec3 c = texture(texture0, uv).rgb * 0.4;
            c += (texture(texture0, uv + vec2(r.x, r.y)).rgb + texture(texture0, uv + vec2(-r.x, r.y)).rgb
                + texture(texture0, uv + vec2(r.x, -r.y)).rgb + texture(texture0, uv + vec2(-r.x, -r.y)).rgb) * 0.15;
            c *= _Tint.rgb;
            // Light comes down from the surface: brighter above, darker below, with a faint shimmer.
            float depth = mix(0.72, 1.12, fragTexCoord.y);
            float shimmer = 1.0 + 0.06 * sin(fragTexCoord.x * 40.0 + t * 1.1) * sin(fragTexCoord.y * 27.0 - t * 0.9);
            vec2 v = fragTexCoord - 0.5;
            float vignette = 1.0 - dot(v, v) * 0.9;
            finalColor = vec4(c * depth * shimmer * vignette, 1.0);
        }
        """;

    // ------------------------------------------------------------------ damaged-footage look

    /// <summary>
    /// Noise, waves and colour shift run all the time; bursts of block, shake and scan-line glitches come once per
    /// "_GlitchInterval" seconds with probability "_GlitchRate", each lasting a random part of the interval.
    /// Grain and scan lines are as coarse as "_ResHorizontal" × "_ResVertical".
    /// </summary>
    const string GlitchCommon = Header + """
        uniform float _Time;
        uniform float _GlitchInterval;
        uniform float _GlitchRate;
        uniform float _ResHorizontal;
        uniform float _ResVertical;
        uniform float _WhiteNoiseIntensity;
        uniform float _WaveNoiseIntensity;
        uniform float _RGBShiftIntensity;
        uniform float _ScanlineGlitchEnabled;
        uniform float _BlockGlitchEnabled;
        uniform float _ShakeGlitchEnabled;

        float hash1(float n) { return fract(sin(n * 12.9898) * 43758.5453); }
        float hash2(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        float vnoise(float x) { float i = floor(x), f = fract(x); f = f * f * (3.0 - 2.0 * f); return mix(hash1(i), hash1(i + 1.0), f); }

        vec2 res() { return vec2(max(_ResHorizontal, 16.0), max(_ResVertical, 16.0)); }

        // 0 outside a burst, 1 inside (flickering on and off at 24 steps per second).
        float burst(out float tick)
        {
            float interval = max(_GlitchInterval, 0.05);
            float slot = floor(_Time / interval);
            float phase = fract(_Time / interval);
            float on = step(hash1(slot + 0.31), clamp(_GlitchRate, 0.0, 1.0));
            float len = mix(0.12, 0.4, hash1(slot + 7.3));
            float start = hash1(slot + 1.7) * (1.0 - len);
            tick = floor(_Time * 24.0);
            float inside = step(start, phase) * step(phase, start + len);
            return on * inside * step(0.3, hash1(tick + slot * 3.1));
        }

        vec2 waves(vec2 uv, float g)
        {
            float w = _WaveNoiseIntensity;
            float roll = vnoise(uv.y * 38.0 + _Time * 7.0) - 0.5;
            float swing = sin(uv.y * 18.8 + _Time * 2.3);
            uv.x += (roll * 0.004 + swing * 0.0012) * w * (1.0 + 3.0 * g);
            return uv;
        }

        float grain(vec2 uv)
        {
            vec2 cell = floor(uv * res());
            return hash2(cell + vec2(fract(_Time * 7.13) * 131.0, fract(_Time * 3.7) * 71.0)) - 0.5;
        }

        float scanRows(vec2 uv) { return 0.93 + 0.07 * sin(uv.y * res().y * 3.14159265); }
        """;

    /// <summary>
    /// Shake, blocks, torn rows and waves move uv in turn, each starting from where the last left
    /// it, so reordering them changes the look. Outside a burst g is 0 and the first three are
    /// skipped. At _RGBShiftIntensity 1 the colour shift grows from 0.0018 to 0.0138 in a burst.
    /// The hashes take tick, so a pattern holds for 1/24 of a second. fract wraps shifted
    /// coordinates round to the opposite edge. Grain and scan rows use fragTexCoord and stay put
    /// while the picture jumps; the clamp comes last because tearing and grain can leave the 0 to 1
    /// range.
    /// </summary>
    const string GlitchSource = GlitchCommon + """
        uniform vec4 _GlitchColor;
        void main()
        {
            float tick;
            float g = burst(tick);
            vec2 uv = fragTexCoord;

            if (_ShakeGlitchEnabled > 0.5 && g > 0.0)
                uv += (vec2(hash1(tick * 1.37), hash1(tick * 2.71)) - 0.5) * vec2(0.035, 0.025);

            bool blockHit = false;
            if (_BlockGlitchEnabled > 0.5 && g > 0.0)
            {
                vec2 grid = vec2(16.0, 9.0) * mix(1.0, 3.0, hash1(tick + 0.5));
                vec2 cell = floor(uv * grid);
                float h = hash2(cell + tick);
                if (h > 0.86)
                {
                    blockHit = true;
                    uv.x += (hash2(cell * 1.31 + tick) - 0.5) * 0.25;
                    uv.y += (hash2(cell * 0.77 - tick) - 0.5) * 0.05;
                }
            }

            float tear = 0.0;
            if (_ScanlineGlitchEnabled > 0.5 && g > 0.0)
            {
                float row = floor(uv.y * res().y / 2.0);
                float h = hash1(row * 0.37 + tick * 1.9);
                if (h > 0.9) { uv.x += (hash1(row + tick) - 0.5) * 0.18; tear = 1.0; }
                // A bright band rolling down the picture.
                float band = fract(uv.y + _Time * 0.6);
                tear += smoothstep(0.0, 0.02, band) * (1.0 - smoothstep(0.02, 0.06, band)) * 0.6;
            }

            uv = waves(uv, g);
            float shift = (0.0018 + 0.012 * g) * _RGBShiftIntensity;
            vec2 a = fract(uv + vec2(shift, 0.0)), b = fract(uv - vec2(shift, 0.0));
            uv = fract(uv);
            vec3 c = vec3(texture(texture0, a).r, texture(texture0, uv).g, texture(texture0, b).b);

            if (blockHit) c = hash1(tick + 4.0) > 0.5 ? c.gbr : vec3(1.0) - c;
            c += tear * 0.25;
            c += grain(fragTexCoord) * 0.16 * _WhiteNoiseIntensity * (1.0 + g);
            c *= scanRows(fragTexCoord);
            c *= _GlitchColor.rgb;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>The lighter variant: fewer taps, no colour tricks in the blocks, no tint.</summary>
    const string MobileGlitchSource = GlitchCommon + """
        void main()
        {
            float tick;
            float g = burst(tick);
            vec2 uv = fragTexCoord;
            if (_ShakeGlitchEnabled > 0.5 && g > 0.0)
                uv += (vec2(hash1(tick * 1.37), hash1(tick * 2.71)) - 0.5) * vec2(0.03, 0.02);
            if (_BlockGlitchEnabled > 0.5 && g > 0.0)
            {
                vec2 cell = floor(uv * vec2(12.0, 7.0));
                if (hash2(cell + tick) > 0.88) uv.x += (hash2(cell * 1.31 + tick) - 0.5) * 0.2;
            }
            if (_ScanlineGlitchEnabled > 0.5 && g > 0.0)
            {
                float row = floor(uv.y * res().y / 3.0);
                if (hash1(row * 0.37 + tick * 1.9) > 0.9) uv.x += (hash1(row + tick) - 0.5) * 0.15;
            }
            uv = fract(waves(uv, g));
            float shift = (0.0018 + 0.01 * g) * _RGBShiftIntensity;
            vec3 c = texture(texture0, uv).rgb;
            c.r = texture(texture0, fract(uv + vec2(shift, 0.0))).r;
            c += grain(fragTexCoord) * 0.16 * _WhiteNoiseIntensity;
            c *= scanRows(fragTexCoord);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
