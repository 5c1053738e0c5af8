/*
 * Holds the GLSL for world surfaces, the sky and two image effects as strings, joined together
 * where programs share code. SkyGradient is spliced into both the lit and the sky fragment shader,
 * so its uniforms need the same values in both programs, or fogged hills stop matching the sky
 * behind them. LitFragment puts the version line and the chosen defines in front of the common lit
 * body, whose inputs come from LitVertex; SkyVertex feeds SkyFragment a direction. OldTvFragment
 * and AoFragment work on finished images through fragTexCoord, and AoFragment also needs clip and
 * tanHalf to match the projection that wrote its depth.
 */
namespace Brimwing.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer. Everything here works in raylib space (right-handed, z mirrored).</summary>
internal static class Shaders
{
    /// <summary>
    /// The sky's colour in a direction without its sun disc, clouds and stars: the preset's gradient with its fog
    /// colour hanging over the horizon, and the sun's glow. The sky is drawn with it and fogged surfaces fade into it,
    /// so the far terrain meets the sky behind it in one colour. Under the horizon it stays the horizon's haze down to
    /// well below the last hills round the map as seen from the ceiling, and only then turns to the ground colour: a hill's fogged edge against the sky under the horizon is then the same colour on both sides, from
    /// any height. It starts on a line of its own, so that the line it is put after may end in a comment.
    /// </summary>
    private const string SkyGradient = """

        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform vec3 sunColor;
        uniform vec3 sunDir;        // towards the sun
        vec3 skyGradient(vec3 d)
        {
            float y = d.y;
            // Bluer with height, as a square root does, but leaving the horizon at a finite slope: a plain square root
            // turns so sharply there that the sky over the haze looks cut off by a line.
            vec3 c = mix(skyHorizon, skyZenith, (sqrt(clamp(y, 0.0, 1.0) + 0.04) - 0.2) * 1.2198042);
            float band = 1.0 - smoothstep(0.0, 0.35, max(y, 0.0));
            c = mix(c, fogColor, 0.45 * band);
            if (y < 0.0) c = mix(c, skyGround, smoothstep(0.25, 0.6, -y));
            // The sun's glow: s⁸ and s⁶⁴ by squaring (pow costs a log and an exp on every pixel of a software rasteriser).
            float s = max(dot(d, sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s64 = s16 * s16 * s16 * s16;
            return c + sunColor * (s8 * 0.18 + s64 * 0.35);
        }
        """;

    /// <summary>
    /// Lit world geometry: the sun (with its shadow map, or a soft blob under the moving body), light from the sky above
    /// and the ground below, exponential fog into the sky's colour, vertex colour × material colour, an optional
    /// texture or four splat layers, sky reflection. Thin parts are widened to a pixel and a half about their centre lines.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;      // xyz: offset from a thin part's centre line, w: 1 on thin parts
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 viewProj;      // the camera's view and projection, set once a pass
        uniform vec2 uvScale;
        uniform vec3 viewPos;
        uniform float pixelSpread;  // world size of one pixel at one unit of distance
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            if (vertexTangent.w > 0.5)
            {
                vec3 off = mat3(matModel) * vertexTangent.xyz;
                float r = length(off);
                float want = 0.75 * pixelSpread * length(world.xyz - viewPos);
                if (r > 1e-6 && want > r) world.xyz += off * (want / r - 1.0);
            }
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader with its features compiled in or out: a software rasteriser pays for every branch it
    /// could take, taken or not, so the terrain's splatting, the shadow map, the blob and the sky reflection are each
    /// in the variants that use them only.
    /// </summary>
    public static string LitFragment(bool splat, bool shadows, bool blob, bool reflect) =>
        "#version 330\n" + (splat ? "#define SPLAT\n" : "") + (shadows ? "#define SHADOWS\n" : "") + (blob ? "#define BLOB\n" : "") +
        (reflect ? "#define REFLECT\n" : "") + LitFragmentBody;

    /// <summary>
    /// This body cannot be compiled alone: GLSL wants the version line first and the defines before
    /// the conditional blocks, and LitFragment supplies both. Two uniforms describe the sun with
    /// opposite signs: lightDir is the way the light travels and is negated for shading, while
    /// sunDir in the spliced gradient points towards the sun. They have to be set as opposites, or
    /// the glow in haze and reflections comes from a different side than the light on surfaces.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1; // terrain splat layers 1 to 3 (layer 0 is texture0)
        uniform sampler2D texture2;
        uniform sampler2D texture3;
        uniform sampler2D shadowMap;
        uniform float splatTile;    // world units per repeat of a layer texture
        uniform vec3 layerMeans[4]; // each splat layer's average colour, which is all a far pixel shows of it
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // direction the sunlight travels
        uniform vec3 lightColor;    // colour × intensity
        uniform vec3 ambientSky;    // light from the sky, on faces turned up
        uniform vec3 ambientGround; // light thrown back by the ground, on faces turned down
        uniform float fogDensity;   // 0: no fog
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float useVertexColor;
        uniform float reflectivity;
        uniform float transparent;
        uniform mat4 lightVP;       // world to the shadow map's clip space
        uniform vec3 shadowParams;  // 1 / map size, depth per world unit, world size of a texel
        uniform vec4 blob;          // xyz: where a blob shadow's body is, w: its radius (0: none)
        out vec4 finalColor;
        """ + SkyGradient + """

        #ifdef SHADOWS
        float sunShadow(vec3 n, float facing)
        {
            // Pushed off the surface along its normal by about a texel, so a face does not shadow itself.
            vec4 lp = lightVP * vec4(fragPosition + n * (1.5 * shadowParams.z), 1.0);
            vec3 p = lp.xyz * 0.5 + 0.5;
            vec2 edge = abs(p.xy * 2.0 - 1.0);
            float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
            if (fade >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowParams.y * (0.04 + 0.1 * (1.0 - facing));
            float texel = shadowParams.x;
            vec2 t = p.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texel;
            float z = p.z - bias;
            float s00 = texture(shadowMap, base).r < z ? 0.0 : 1.0;
            float s10 = texture(shadowMap, base + vec2(texel, 0.0)).r < z ? 0.0 : 1.0;
            float s01 = texture(shadowMap, base + vec2(0.0, texel)).r < z ? 0.0 : 1.0;
            float s11 = texture(shadowMap, base + vec2(texel, texel)).r < z ? 0.0 : 1.0;
            float s = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            return mix(s, 1.0, fade);
        }
        #endif

        #ifdef BLOB
        float blobShadow()
        {
            float below = blob.y - fragPosition.y;
            if (blob.w <= 0.0 || below < 0.06) return 1.0;
            float r = blob.w * (1.0 + 0.12 * below);
            float d = length(fragPosition.xz - blob.xz);
            float strength = 0.55 * (1.0 - smoothstep(0.0, 15.0, below));
            return 1.0 - strength * (1.0 - smoothstep(0.45 * r, r, d));
        }
        #endif

        void main()
        {
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            float visibility = fogDensity > 0.0 ? exp(-fogDensity * dist) : 1.0;
            vec3 haze = vec3(0.0);
            if (visibility < 0.995)
            {
                // The sky's own colour behind the surface, so a fogged hill's edge does not show against it.
                haze = skyGradient(-toEye / max(dist, 1e-4));
                // PERF: where the fog leaves nothing of the surface (the far terrain, the hills round the map), the haze is
                // the whole answer: no textures, no light.
                if (visibility < 0.01 && transparent < 0.5)
                {
                    finalColor = vec4(haze, 1.0);
                    return;
                }
            }
            vec4 base;
            #ifdef SPLAT
            {
                // Four layers blended by the vertex colour's weights, tiled in world space, so neighbouring terrain chunks join seamlessly; a coarser second sample breaks up
                // visible repetition at a distance, and far off (where the fine one is its texture's average) stands alone.
                vec2 uv = fragPosition.xz / splatTile;
                vec4 w = fragColor;
                // PERF: far off, where the textures' finest detail is gone, a pixel shows the layers' average colours, and
                // the textures are not read at all; between 330 and 420 units the two are blended, so no line shows.
                vec3 mean = layerMeans[0] * w.r + layerMeans[1] * w.g + layerMeans[2] * w.b + layerMeans[3] * w.a;
                vec3 plain = mix(mean, mean * (0.75 + 0.5 * mean), 0.5);
                vec3 textured = plain;
                if (dist < 420.0)
                {
                    vec2 uv2 = uv * 0.173;
                    vec4 far = texture(texture0, uv2) * w.r + texture(texture1, uv2) * w.g
                             + texture(texture2, uv2) * w.b + texture(texture3, uv2) * w.a;
                    vec4 mixed = far;
                    if (dist < 220.0)
                        mixed = texture(texture0, uv) * w.r + texture(texture1, uv) * w.g + texture(texture2, uv) * w.b + texture(texture3, uv) * w.a;
                    textured = mix(mixed.rgb, mixed.rgb * (0.75 + 0.5 * far.rgb), 0.5);
                }
                base = vec4(mix(textured, plain, smoothstep(330.0, 420.0, dist)), 1.0) * colDiffuse;
            }
            #else
            base = texture(texture0, fragTexCoord) * mix(vec4(1.0), fragColor, useVertexColor) * colDiffuse;
            #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 lit = base.rgb;
            if (unlit < 0.5)
            {
                float facing = dot(n, -lightDir);
                float diffuse = max(facing, 0.0);
                #ifdef SHADOWS
                if (diffuse > 0.0) diffuse *= sunShadow(n, diffuse);
                #endif
                lit *= mix(ambientGround, ambientSky, 0.5 + 0.5 * n.y) + lightColor * diffuse;
                #ifdef BLOB
                lit *= blobShadow();
                #endif
            }
            #ifdef REFLECT
            vec3 r = reflect(-toEye / max(dist, 1e-4), n);
            lit = mix(lit, skyGradient(r), clamp(reflectivity, 0.0, 1.0));
            #endif
            lit = mix(haze, lit, visibility);
            finalColor = vec4(lit, transparent > 0.5 ? base.a : 1.0);
        }
        """;

    /// <summary>Sky: a cube around the eye (view translation dropped), with the gradient, sun disc, clouds and stars.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            vec4 p = matProjection * mat4(mat3(matView)) * vec4(vertexPosition, 1.0);
            // Just inside the far end of the depth range: behind everything the world draws, which it is drawn after.
            gl_Position = p.xyww * vec4(1.0, 1.0, 0.9999999, 1.0);
        }
        """;

    /// <summary>
    /// The direction is normalised per pixel because it is interpolated across the flat faces of a
    /// cube. Stars and clouds are drawn only above the horizon, and both divide by the height plus
    /// a small amount, so the division stays finite as y nears zero. A star is a grid cell whose
    /// hash exceeds 0.996, roughly four cells in a thousand; a hash of 0.998 adds 0.4 of white.
    /// Stars dim below y = 1/3. They are added before the clouds, so that full cover leaves just
    /// 15% of them showing.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform float clouds;
        uniform float stars;
        out vec4 finalColor;
        """ + SkyGradient + """

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        float fbm(vec2 p)
        {
            float v = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { v += a * noise(p); p *= 2.03; a *= 0.5; }
            return v;
        }

        void main()
        {
            vec3 d = normalize(dir);
            float y = d.y;
            vec3 c = skyGradient(d);
            if (y > 0.0)
            {
                if (stars > 0.5)
                {
                    vec2 cell = floor(d.xz / (y + 0.3) * 180.0);
                    float h = hash(cell);
                    if (h > 0.996) c += vec3(0.8) * (h - 0.996) * 250.0 * clamp(y * 3.0, 0.0, 1.0);
                }
                if (clouds > 0.0)
                {
                    // Streaks: noise on a plane above the eye, stretched along one axis, thinning into the haze.
                    vec2 p = d.xz / (y + 0.08);
                    float n = fbm(vec2(p.x * 0.35, p.y * 1.6));
                    float cover = smoothstep(1.0 - clouds * 0.8, 1.0, n + 0.25) * smoothstep(0.05, 0.35, y);
                    c = mix(c, mix(vec3(1.0), sunColor, 0.25), cover * 0.85);
                }
            }
            float s = max(dot(d, normalize(sunDir)), 0.0);
            c = mix(c, sunColor * 1.2, smoothstep(0.9994, 0.9997, s));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Old television: colour washed toward grey, grain and static from two wrap-around noise textures (shifted by new
    /// random offsets each frame), a static band that wraps vertically, rows torn sideways where the static is strong,
    /// and colour fringes.
    /// </summary>
    public const string OldTvFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D noiseA;
        uniform sampler2D noiseB;
        uniform vec2 offsetA;
        uniform vec2 offsetB;
        uniform vec2 noiseScale;    // viewport pixels / noise texture size
        uniform float saturation;   // wash-out toward grey, 0 none
        uniform float grain;
        uniform float staticStrength;
        uniform float bandPosition;
        uniform float aberration;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            // Distance to the band, wrapping top to bottom.
            float dy = abs(fract(uv.y - bandPosition + 0.5) - 0.5);
            float band = exp(-pow(dy * 9.0, 2.0));
            float st = clamp(staticStrength * (0.55 + band), 0.0, 1.0);

            // One noise value per screen row: tearing and fringes vary line by line, as on a weak analogue link.
            float row = texture(noiseB, vec2(offsetB.x, uv.y * noiseScale.y * 0.5 + offsetB.y)).r;
            uv.x += (row - 0.5) * 0.06 * st * band;
            float shift = aberration * 0.08 * (0.5 + row) * (1.0 + 5.0 * st);

            vec3 c;
            c.r = texture(texture0, uv + vec2(shift, 0.0)).r;
            c.g = texture(texture0, uv).g;
            c.b = texture(texture0, uv - vec2(shift, 0.0)).b;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(c, vec3(grey), clamp(saturation, 0.0, 1.0));

            float na = texture(noiseA, uv * noiseScale + offsetA).r;
            float nb = texture(noiseB, vec2(uv.x * noiseScale.x, uv.y * noiseScale.y * 0.25) + offsetB).r;
            c += (na - 0.5) * grain;
            c = mix(c, vec3(nb), st);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0) * fragColor;
        }
        """;

    /// <summary>Ambient occlusion from the depth buffer: view positions from depth, normals from their derivatives, 12 samples.</summary>
    public const string AoFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;   // the camera's colour (unused, bound by the draw)
        uniform sampler2D depthTex;
        uniform vec2 clip;            // near, far
        uniform vec2 tanHalf;         // tan(fov/2) × aspect, tan(fov/2)
        uniform float radius;
        uniform float intensity;
        uniform vec3 kernel[12];
        out vec4 finalColor;

        float linearDepth(vec2 uv)
        {
            float z = texture(depthTex, uv).r * 2.0 - 1.0;
            return 2.0 * clip.x * clip.y / (clip.y + clip.x - z * (clip.y - clip.x));
        }
        vec3 viewPos(vec2 uv)
        {
            float d = linearDepth(uv);
            vec2 ndc = uv * 2.0 - 1.0;
            return vec3(ndc * tanHalf * d, -d);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            float raw = texture(depthTex, uv).r;
            if (raw >= 0.99999) { finalColor = vec4(1.0); return; }
            vec3 p = viewPos(uv);
            vec3 n = normalize(cross(dFdx(p), dFdy(p)));
            if (dot(n, p) > 0.0) n = -n;
            float occlusion = 0.0;
            for (int i = 0; i < 12; i++)
            {
                vec3 k = kernel[i];
                if (dot(k, n) < 0.0) k = -k;
                vec3 s = p + k * radius;
                vec2 suv = (s.xy / (-s.z * tanHalf)) * 0.5 + 0.5;
                if (suv.x < 0.0 || suv.x > 1.0 || suv.y < 0.0 || suv.y > 1.0) continue;
                float sceneDepth = linearDepth(suv);
                float rangeCheck = smoothstep(0.0, 1.0, radius / max(abs(-p.z - sceneDepth), 1e-4));
                occlusion += (sceneDepth < -s.z - 0.02 ? 1.0 : 0.0) * rangeCheck;
            }
            float ao = 1.0 - intensity * occlusion / 12.0;
            finalColor = vec4(vec3(clamp(ao, 0.0, 1.0)), 1.0);
        }
        """;
}
