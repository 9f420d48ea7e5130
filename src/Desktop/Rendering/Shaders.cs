namespace Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader and the water shader (raylib space, right-handed).</summary>
internal static class Shaders
{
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
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec2 uv = vertexTexCoord * texScaleOffset.xy + texScaleOffset.zw;
            // Engine textures have v up from the bottom row; the pictures are stored top row first.
            fragUv = vec2(uv.x, 1.0 - uv.y);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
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
        uniform vec2 fogRange;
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
            float dist = length(toEye);
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(c, fogColor, fog), base.a);
        }
        """;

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

    public const string WaterFragment = """
        #version 330
        in vec3 fragPos;
        uniform float time;
        uniform vec3 shallow;
        uniform vec3 deep;
        uniform vec3 skyColor;
        uniform vec3 waveParams; // height, length, speed
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        float footprint;

        // Slope of one travelling wave: amplitude a, wave length l, direction d. Waves shorter than a few
        // pixels fade out instead of turning into moire patterns in the distance.
        vec2 slope(vec2 p, vec2 d, float a, float l, float phase)
        {
            float k = 6.2831853 / l;
            float keep = clamp((l / max(footprint, 1e-4) - 3.0) / 6.0, 0.0, 1.0);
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
            // Six waves in scattered directions and lengths, so no lattice of crests shows.
            vec2 g = slope(p, vec2(0.94, 0.34), a * 0.55, l, t * 2.1)
                   + slope(p, vec2(-0.47, 0.88), a * 0.45, l * 0.71, t * 2.5)
                   + slope(p, vec2(0.23, -0.97), a * 0.30, l * 0.43, t * 3.3)
                   + slope(p, vec2(-0.85, -0.53), a * 0.22, l * 0.31, t * 3.9)
                   + slope(p, vec2(0.61, 0.79), a * 0.14, l * 0.19, t * 5.1)
                   + slope(p, vec2(-0.99, 0.12), a * 0.09, l * 0.11, t * 6.7);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 n = normalize(vec3(-g.x, 1.0, -g.y));
            vec3 v = toEye / max(dist, 1e-4);
            // Reflection from a calmer normal: the sky shows toward the horizon without bright crest lines.
            vec3 calm = normalize(mix(n, vec3(0.0, 1.0, 0.0), 0.7));
            float facing = max(dot(calm, v), 0.0);
            float fresnel = pow(1.0 - facing, 5.0);
            float crest = clamp(0.5 + (n.x + n.z) * 2.0, 0.0, 1.0);
            vec3 body = mix(deep, shallow, 0.35 + 0.45 * crest);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 c = body * (0.55 + 0.45 * diffuse);
            c = mix(c, skyColor, clamp(fresnel * 0.8, 0.0, 0.8));
            vec3 h = normalize(v - lightDir);
            c += lightColor * pow(max(dot(n, h), 0.0), 90.0) * 0.6;
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(c, fogColor, fog), 1.0);
        }
        """;
}
