/*
 * Supplies the GLSL text that the renderer compiles: SceneRenderer.Create loads the lit, water and
 * sky pairs, and ScaledPicture loads the stretch with no vertex source, so raylib's default vertex
 * shader feeds its fragTexCoord. The water and sky fragment sources both splice in one block of
 * sea functions, and SeaLook.Apply gives both the same uniform values, which is what makes their
 * colours agree where they meet. The C# side finds uniforms by their name in the text, so a
 * uniform renamed here must be renamed in SeaLocations or its like, else its location becomes -1
 * and setting it does nothing. An `out` of a vertex source must likewise match its fragment
 * source's `in`.
 */
namespace Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader and the water shader (raylib space, right-handed).</summary>
internal static class Shaders
{
    /// <summary>
    /// Works in world space: viewPos must be in the space matModel maps to, or the fog distance is
    /// meaningless. The fog share grows linearly between the two ends of fogRange: with 100 and
    /// 300, a vertex 150 away gets (150 - 100) / 200 = 0.25. SceneRenderer sends (0, 0) when fog is
    /// off; the y &gt; x test then yields 0 and also avoids dividing by zero. Texture scale and
    /// offset apply before the flip, so v 0.25 with scale 1 and offset 0.5 becomes 0.75 and samples
    /// at 0.25. The normal is multiplied with w = 0, which keeps any translation in matNormal out
    /// of it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texScaleOffset;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            // Fog changes slowly over hundreds of units: per vertex it looks the same and spares every pixel.
            float dist = length(viewPos - fragPos);
            fragFog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            vec2 uv = vertexTexCoord * texScaleOffset.xy + texScaleOffset.zw;
            // Engine textures have v up from the bottom row; the pictures are stored top row first.
            fragUv = vec2(uv.x, 1.0 - uv.y);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Multiplies texture, tint and vertex colour, then lights the result. The normal is normalized
    /// again because interpolation across a triangle shortens it, and on double-sided surfaces it
    /// is turned toward the eye so that back faces are lit as fronts. lightDir points the way the
    /// light travels, hence the minus signs; the sea's sunDir is the opposite vector. With ambient
    /// 0.3, light 1 and diffuse 0.5 the base colour is scaled by 0.8 before the highlight is added.
    /// Unlit surfaces skip all of that but still take emission and fog. Fog is mixed in last, so
    /// emission fades with distance too, while alpha stays the base's.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float unlit;
        uniform float doubleSided;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPos;
            if (doubleSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            vec3 c = base.rgb;
            if (unlit < 0.5)
            {
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 h = normalize(normalize(toEye) - lightDir);
                float spec = pow(max(dot(n, h), 0.0), 40.0) * 0.3 * step(0.0, diffuse);
                c = base.rgb * (ambient + lightColor * diffuse) + lightColor * spec;
            }
            c += emission;
            finalColor = vec4(mix(c, fogColor, fragFog), base.a);
        }
        """;

    /// <summary>
    /// Leaves the surface flat: no vertex is moved by the waves, and no normal or texture
    /// coordinate is passed on. WaterFragment builds the waves from the x and z of fragPos, so
    /// fragPos has to be the world position and not the mesh's own. That ties the pattern to the
    /// world: with the plane shifted 50 along x, its local x of -50 lands on world 0 and shows the
    /// wave that local 0 shows on an unshifted plane. The same position is subtracted from viewPos
    /// for the distance that drives the haze and the handover to the far sea, so both must share
    /// one space.
    /// </summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sky and the far sea, shared by the water and the sky so they meet without a seam: the
    /// water plane ends at the far clip and the sky pass goes on drawing the same sea to the horizon.</summary>
    private const string SeaCommon = """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 shallow;
        uniform vec3 deep;
        uniform vec3 sunDir;      // toward the sun
        uniform vec3 lightColor;
        uniform vec4 seaFog;      // start, end, most it takes, eye height above the water
        uniform float time;

        vec3 skyColor(vec3 d)
        {
            float up = clamp(d.y, 0.0, 1.0);
            vec3 c = mix(skyHorizon, skyTop, pow(up, 0.55));
            float s = max(dot(d, sunDir), 0.0);
            return c + lightColor * (pow(s, 12.0) * 0.18 + pow(s, 200.0) * 0.5);
        }

        float seaFogAt(float dist)
        {
            return seaFog.y > seaFog.x ? clamp((dist - seaFog.x) / (seaFog.y - seaFog.x), 0.0, 1.0) * seaFog.z : 0.0;
        }

        // The haze over the sea: the sky's horizon, a touch bluer, so the sea line stays crisp.
        vec3 seaHaze() { return mix(skyHorizon, shallow, 0.18); }

        // Water lit from normal n seen along v (toward the eye): body colour, sky reflection, the sun's path.
        vec3 seaShade(vec3 n, vec3 v, float crest)
        {
            vec3 calm = normalize(mix(n, vec3(0.0, 1.0, 0.0), 0.6));
            float facing = max(dot(calm, v), 0.0);
            float fresnel = pow(1.0 - facing, 4.0);
            vec3 body = mix(deep, shallow, 0.25 + 0.5 * crest);
            float diffuse = max(dot(n, sunDir), 0.0);
            vec3 c = body * (0.6 + 0.4 * diffuse);
            vec3 r = reflect(-v, calm);
            c = mix(c, skyColor(vec3(r.x, abs(r.y), r.z)), clamp(fresnel * 0.75, 0.0, 0.75));
            float path = max(dot(r, sunDir), 0.0);
            c += lightColor * (pow(path, 24.0) * 0.22 + pow(path, 400.0) * 0.8);
            return c;
        }

        // The sea beyond the water plane, seen along d (below the horizon), from the eye's height.
        vec3 farSea(vec3 d)
        {
            float down = max(-d.y, 1e-4);
            float dist = seaFog.w / down;
            vec3 c = seaShade(vec3(0.0, 1.0, 0.0), -d, 0.35);
            return mix(c, seaHaze(), seaFogAt(dist));
        }

        // Arithmetic only: a sine per hash cost a software renderer more than the rest of the sky.
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        """;

    /// <summary>
    /// The text before SeaCommon ends without a line break, so a // comment on its last line would
    /// swallow SeaCommon's first uniform. main must set footprint, the world units a pixel spans,
    /// before any slope call, and takes it before the warp bends p. slope drops waves under 8
    /// pixels and keeps them whole from 22: length 1.5 at footprint 0.1 is 15 pixels, so (15 - 8) /
    /// 14 = 0.5 of the height. The floor of 0.5 on l keeps its division from reaching zero. With
    /// farClip 1000 the handover runs from 800 to 970; beyond that only farSea's colour is left,
    /// matching the sky's.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec3 fragPos;
        uniform vec3 waveParams; // height, length, speed
        uniform vec3 viewPos;
        uniform float farClip;
        out vec4 finalColor;
        """ + SeaCommon + """

        float footprint;

        // Slope of one travelling wave: amplitude a, wave length l, direction d. Waves shorter than a few
        // pixels fade out instead of turning into moire patterns in the distance.
        vec2 slope(vec2 p, vec2 d, float a, float l, float phase)
        {
            float k = 6.2831853 / l;
            // Ripples need some ten pixels a wave to read as waves; from high above only the swells do.
            float keep = clamp((l / max(footprint, 1e-4) - 8.0) / 14.0, 0.0, 1.0);
            if (keep <= 0.0) return vec2(0.0);
            return d * (a * keep * k * cos(k * dot(d, p) + phase));
        }

        void main()
        {
            float a = waveParams.x;
            float l = max(waveParams.y, 0.5);
            float t = time * waveParams.z;
            vec2 p = fragPos.xz;
            footprint = length(fwidth(p));
            // A slow warp of the plane so the sum of waves never looks like a tiled pattern.
            p += vec2(sin(p.y * 0.031 + t * 0.4), sin(p.x * 0.027 - t * 0.3)) * l * 0.35;
            // Two long swells that still read from high above, then six waves in scattered directions and
            // lengths, so no lattice of crests shows.
            vec2 g = slope(p, vec2(0.80, 0.60), a * 2.2, l * 7.0, t * 0.8)
                   + slope(p, vec2(-0.55, 0.83), a * 1.5, l * 3.6, t * 1.2)
                   + slope(p, vec2(0.94, 0.34), a * 0.55, l, t * 2.1)
                   + slope(p, vec2(-0.47, 0.88), a * 0.45, l * 0.71, t * 2.5)
                   + slope(p, vec2(0.23, -0.97), a * 0.30, l * 0.43, t * 3.3)
                   + slope(p, vec2(-0.85, -0.53), a * 0.22, l * 0.31, t * 3.9)
                   + slope(p, vec2(0.61, 0.79), a * 0.14, l * 0.19, t * 5.1)
                   + slope(p, vec2(-0.99, 0.12), a * 0.09, l * 0.11, t * 6.7);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 n = normalize(vec3(-g.x, 1.0, -g.y));
            vec3 v = toEye / max(dist, 1e-4);
            float crest = clamp(0.5 + (n.x + n.z) * 2.0, 0.0, 1.0);
            vec3 c = seaShade(n, v, crest);
            // Whitecaps: drifting patches of foam on the steeper crests, large enough to see from the road.
            if (crest > 0.45)
            {
                float patch = noise(p * 0.045 + vec2(t * 0.05, -t * 0.03));
                float foam = smoothstep(0.62, 0.78, patch) * smoothstep(0.45, 0.9, crest);
                c = mix(c, vec3(0.92, 0.97, 1.0), foam * 0.55);
            }
            // Glints: bright sparks where the waves tilt the sun toward the eye.
            vec3 r = reflect(-v, n);
            float glint = pow(max(dot(r, sunDir), 0.0), 60.0);
            if (glint > 0.002)
            {
                float cellSize = max(1.5, footprint * 1.5);
                float spark = step(0.93, hash(floor(p / cellSize) + floor(t * 3.0)));
                c += lightColor * glint * (0.35 + 1.4 * spark);
            }
            c = mix(c, seaHaze(), seaFogAt(dist));
            // Toward the far clip the plane gives way to the far sea the sky draws beyond it.
            float edge = smoothstep(farClip * 0.8, farClip * 0.97, dist);
            if (edge > 0.0)
            {
                c = mix(c, farSea(-v), edge);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Passes the position on untouched and takes no matModel, so the vertices themselves must be
    /// in world coordinates, because SkyFragment subtracts viewPos from them to get the view ray.
    /// Only the ray's direction counts, not how far off the surface lies: offsets (0, 3, 4) and (0,
    /// 30, 40) both give (0, 0.6, 0.8). Normalizing is left to the fragment shader since positions
    /// interpolate exactly across a flat triangle, while directions normalized per vertex would
    /// drift between the corners. Rays with negative y go to farSea, which turns them into a
    /// distance: eye height 50 and y -0.1 give 500, and that sets the haze.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragPos;
        void main()
        {
            fragPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Behind everything: the gradient, the sun, drifting clouds, and under the horizon the far sea.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragPos;
        uniform vec3 viewPos;
        uniform float cloudCover;
        uniform float sunDisc;
        out vec4 finalColor;
        """ + SeaCommon + """

        void main()
        {
            vec3 d = normalize(fragPos - viewPos);
            if (d.y < 0.0)
            {
                // A hair of blur along the sea line.
                vec3 sea = farSea(d);
                float blend = smoothstep(-0.004, 0.0, d.y);
                finalColor = vec4(mix(sea, skyHorizon, blend * 0.5), 1.0);
                return;
            }
            vec3 c = skyColor(d);
            float s = dot(d, sunDir);
            c = mix(c, vec3(1.0, 0.98, 0.9), smoothstep(0.9993, 0.9996, s) * sunDisc);
            // Clouds on a plane high above, thinning toward the horizon.
            vec2 uv = d.xz / (d.y + 0.12) * 0.55 + vec2(time * 0.006, time * 0.0025);
            float n = noise(uv) * 0.65 + noise(uv * 2.3 + 3.7) * 0.35;
            float lo = 1.0 - cloudCover;
            float cloud = smoothstep(lo - 0.05, lo + 0.2, n) * smoothstep(0.0, 0.15, d.y);
            vec3 cloudColor = mix(vec3(0.86, 0.9, 0.96), vec3(1.0), smoothstep(lo, lo + 0.35, n));
            cloudColor += lightColor * pow(max(s, 0.0), 6.0) * 0.15;
            c = mix(c, cloudColor, cloud * 0.92);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The scene's smaller picture stretched over the window: its colour as it is, fully opaque (what the
    /// transparent things left in its alpha must not let the last frame show through).</summary>
    public const string StretchFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    /// <summary>Name tags (text pictures and flags) drawn at the window's resolution over the stretched scene, each
    /// pixel as visible as the scaled scene's alpha says there: the tags' quads marked it, depth-tested, where
    /// they show. Read where the stretch reads its colour, so a tag's hidden edge is as soft as what hides it.</summary>
    public const string LabelOverScaledFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D sceneMask;
        // Window pixel to the scene picture's texture coordinate.
        uniform vec2 maskMap;
        // 1 for a straight-alpha picture (a flag), 0 for a premultiplied one (a label's text).
        uniform float straightAlpha;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            t.rgb *= mix(1.0, t.a, straightAlpha);
            finalColor = t * fragColor * texture(sceneMask, gl_FragCoord.xy * maskMap).a;
        }
        """;
}
