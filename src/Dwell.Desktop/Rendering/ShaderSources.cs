namespace Dwell.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene shaders. Attribute and matrix names are the ones raylib binds.</summary>
internal static class ShaderSources
{
    private const string Header = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec2 fragUv;
        out vec2 rawUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 worldPos;

        """;

    /// <summary>The surface shaders share one vertex stage: texture offset and scale, world normal, vertex colour.</summary>
    public const string SurfaceVertex = Header + """
        uniform vec4 _MainTex_ST;
        void main()
        {
            rawUv = vertexTexCoord;
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHeader = """
        #version 330
        in vec2 fragUv;
        in vec2 rawUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 worldPos;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        // Engine uvs have v up; texture rows start at the top.
        vec4 mainTex() { return texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y)); }

        """;

    public const string LitFragment = FragmentHeader + """
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        void main()
        {
            vec4 base = _Color * mainTex() * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -_LightDir), 0.0);
            finalColor = vec4(base.rgb * (_Ambient + _LightColor * diffuse), base.a);
        }
        """;

    public const string UnlitFragment = FragmentHeader + """
        void main() { finalColor = _Color * mainTex(); }
        """;

    public const string VertexColorFragment = FragmentHeader + """
        void main() { finalColor = fragColor * _Color * mainTex(); }
        """;

    /// <summary>Filled clockwise from the top up to _Cutoff of a turn; the rest stays dim.</summary>
    public const string RadialCutoutFragment = FragmentHeader + """
        uniform float _Cutoff;
        void main()
        {
            vec4 base = _Color * mainTex() * fragColor;
            vec2 d = rawUv - vec2(0.5);
            float turn = atan(d.x, d.y) / 6.28318530718;
            if (turn < 0.0) turn += 1.0;
            if (turn > _Cutoff || _Cutoff <= 0.0) base.rgb *= 0.35;
            finalColor = base;
        }
        """;

    /// <summary>Grown along the world normal by _Outline and pushed back by _zDepthOffset along the view.</summary>
    public const string OutlineVertex = Header + """
        uniform float _Outline;
        uniform float _zDepthOffset;
        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            world.xyz += n * _Outline;
            vec4 view = matView * world;
            view.z -= _zDepthOffset;
            rawUv = vertexTexCoord;
            fragUv = vertexTexCoord;
            fragNormal = n;
            fragColor = vertexColor;
            worldPos = world.xyz;
            gl_Position = matProjection * view;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 _OutlineColor;
        out vec4 finalColor;
        void main() { finalColor = _OutlineColor; }
        """;

    /// <summary>Vertex z is a marker: 0 the inner edge, 1 the outer edge; the diameters already include the distance.</summary>
    public static readonly string ReticleRingVertex = RingVertex("_InnerDiameter", "_OuterDiameter", "_DistanceInMeters");

    /// <summary>The same placement from the dwell ring's own property names.</summary>
    public static readonly string ReticleRingCopyVertex = RingVertex("_InnerRing", "_OuterRing", "_Distance");

    /// <summary>The dot's diameter is an angle's chord per metre, so it is scaled by the distance here.</summary>
    public const string ReticleDotVertex = Header + """
        uniform float _Diameter;
        uniform float _DistanceInMeters;
        void main()
        {
            float radius = _Diameter * _DistanceInMeters * 0.5 * vertexPosition.z;
            fragColor = vertexColor;
            rawUv = vertexTexCoord;
            fragUv = vertexTexCoord;
            fragNormal = vec3(0.0, 0.0, -1.0);
            worldPos = vec3(0.0);
            gl_Position = mvp * vec4(vertexPosition.xy * radius, _DistanceInMeters, 1.0);
        }
        """;

    public const string ReticleFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color * fragColor; }
        """;

    /// <summary>Sky: a gradient by the view direction, from the ground through the horizon to the zenith.</summary>
    public const string SkyFragment = FragmentHeader + """
        uniform vec3 _CameraPos;
        uniform vec4 _SkyTop;
        uniform vec4 _SkyHorizon;
        uniform vec4 _Ground;
        void main()
        {
            float y = normalize(worldPos - _CameraPos).y;
            vec4 c = y >= 0.0 ? mix(_SkyHorizon, _SkyTop, pow(y, 0.6)) : mix(_SkyHorizon, _Ground, min(1.0, -y * 6.0));
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    /// <summary>Lens pre-distortion of one eye image: barrel warp about the eye centre, optional colour fringe correction.</summary>
    public const string DistortionFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 _K;
        uniform float _Chromatic;
        uniform float _Aspect;
        out vec4 finalColor;
        vec2 warp(vec2 uv, float scale)
        {
            // Radius in units of the half width, so the warp is round on screen.
            vec2 d = (uv - 0.5) * 2.0;
            d.y /= _Aspect;
            float r2 = dot(d, d);
            vec2 w = d * (1.0 + _K.x * r2 + _K.y * r2 * r2) * scale;
            w.y *= _Aspect;
            return w * 0.5 + 0.5;
        }
        float inside(vec2 uv) { return step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0); }
        void main()
        {
            vec2 g = warp(fragTexCoord, 1.0);
            vec2 r = warp(fragTexCoord, 1.0 - _Chromatic);
            vec2 b = warp(fragTexCoord, 1.0 + _Chromatic);
            vec3 c = vec3(texture(texture0, r).r * inside(r), texture(texture0, g).g * inside(g), texture(texture0, b).b * inside(b));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>A ring placed at constant angular size from the three named material properties.</summary>
    private static string RingVertex(string inner, string outer, string distance) => Header + $$"""
        uniform float {{inner}};
        uniform float {{outer}};
        uniform float {{distance}};
        void main()
        {
            float radius = mix({{inner}}, {{outer}}, vertexPosition.z) * 0.5;
            fragColor = vertexColor;
            rawUv = vertexTexCoord;
            fragUv = vertexTexCoord;
            fragNormal = vec3(0.0, 0.0, -1.0);
            worldPos = vec3(0.0);
            gl_Position = mvp * vec4(vertexPosition.xy * radius, {{distance}}, 1.0);
        }
        """;
}
