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

    /// <summary>The point lights the lit shader takes at most (the ones nearest the viewer).</summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// The surface stage plus the point's place in the light's depth map, offset along the normal against acne.
    /// The light's projection is orthographic, so the place interpolates exactly and the fragment stage does no
    /// matrix work for it.
    /// </summary>
    public const string LitVertex = Header + """
        uniform vec4 _MainTex_ST;
        uniform mat4 _LightVP;
        uniform vec4 _Shadow;      // x: on, y: texel size, z: filter radius, w: normal offset (world units)
        out vec3 shadowPos;
        void main()
        {
            rawUv = vertexTexCoord;
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            shadowPos = _Shadow.x > 0.5 ? (_LightVP * vec4(worldPos + fragNormal * _Shadow.w, 1.0)).xyz * 0.5 + 0.5 : vec3(0.5);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The main light with its shadow, a sky and ground hemisphere of ambient light, distance fog, and a second
    /// detail scale of the texture. With <paramref name="depthCompare"/> the map compares in the sampler: one fetch
    /// is one texel with nearest filtering or four texels blended with linear filtering; otherwise each tap is a
    /// fetch and a compare of its own.
    /// </summary>
    public static string LitFragment(bool depthCompare) => FragmentHeader + $"#define MAX_POINTS {MaxPointLights}\n" + (depthCompare ? "#define DEPTH_COMPARE\n" : "") + """
        in vec3 shadowPos;
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        uniform vec3 _GroundAmbient;
        #ifdef DEPTH_COMPARE
        uniform sampler2DShadow _ShadowMap;
        float tap(vec3 p, vec2 o) { return texture(_ShadowMap, vec3(p.xy + o, p.z)); }
        #else
        uniform sampler2D _ShadowMap;
        float tap(vec3 p, vec2 o) { return p.z > texture(_ShadowMap, p.xy + o).r ? 0.0 : 1.0; }
        #endif
        uniform vec4 _Shadow;      // x: on, y: texel size, z: filter radius, w: normal offset (world units)
        uniform vec4 _Fog;         // x: on, y: start, z: end
        uniform vec3 _FogColor;
        uniform vec3 _CameraPos;
        uniform vec4 _Detail;      // x: strength, y: scale over the main tiling, z: the texture's mean brightness
        uniform int _PointCount;
        uniform vec4 _PointPos[MAX_POINTS];    // xyz: position, w: 1 / range squared
        uniform vec4 _PointColor[MAX_POINTS];  // rgb: colour times intensity

        // Lamps: no shadow, a smooth fall to nothing at their range.
        vec3 points(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < _PointCount; i++)
            {
                vec3 d = _PointPos[i].xyz - worldPos;
                float d2 = dot(d, d);
                float q = 1.0 - min(d2 * _PointPos[i].w, 1.0);
                sum += _PointColor[i].rgb * (q * q * max(dot(n, d), 0.0) * inversesqrt(max(d2, 0.0001)));
            }
            return sum;
        }

        float lit(float facing)
        {
            if (_Shadow.x < 0.5 || facing <= 0.0) return facing > 0.0 ? 1.0 : 0.0;
            vec3 p = shadowPos;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            p.z -= 0.0008;
        #ifdef DEPTH_COMPARE
            // Radius 0 and 1 are one fetch (the map's filter decides); radius 2 is four blended fetches a texel
            // apart, a smooth edge four texels wide.
            if (_Shadow.z < 1.5) return tap(p, vec2(0.0));
            float o = _Shadow.y;
        #else
            if (_Shadow.z < 0.5) return tap(p, vec2(0.0));
            float o = (_Shadow.z < 1.5 ? 0.5 : 1.5) * _Shadow.y;
        #endif
            return 0.25 * (tap(p, vec2(-o, -o)) + tap(p, vec2(o, -o)) + tap(p, vec2(-o, o)) + tap(p, vec2(o, o)));
        }

        void main()
        {
            vec4 base = _Color * mainTex() * fragColor;
            if (_Detail.x > 0.0)
            {
                // The same texture again at a second scale, around its mean, so a tiled surface does not repeat.
                vec3 d = texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y) * _Detail.y).rgb;
                base.rgb *= mix(1.0, dot(d, vec3(0.299, 0.587, 0.114)) / max(_Detail.z, 0.05), _Detail.x);
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float facing = dot(n, -_LightDir);
            float diffuse = max(facing, 0.0) * lit(facing);
            vec3 ambient = mix(_GroundAmbient, _Ambient, n.y * 0.5 + 0.5);
            vec3 colour = base.rgb * (ambient + _LightColor * diffuse + points(n));
            if (_Fog.x > 0.5)
            {
                float f = clamp((distance(worldPos, _CameraPos) - _Fog.y) / max(_Fog.z - _Fog.y, 0.001), 0.0, 1.0);
                colour = mix(colour, _FogColor, f * f * 0.85);
            }
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>The shadow pass writes depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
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
        out float markRadius;
        out vec2 markEdges;
        void main()
        {
            float r = _Diameter * _DistanceInMeters * 0.5;
            float o = r > 0.0 ? max(r * 0.45, _DistanceInMeters * 0.0007) : 0.0;
            float radius = (r + o) * vertexPosition.z;
            markRadius = radius * length(vertexPosition.xy);
            markEdges = vec2(-1.0, r);
            fragColor = vertexColor;
            rawUv = vertexTexCoord;
            fragUv = vertexTexCoord;
            fragNormal = vec3(0.0, 0.0, -1.0);
            worldPos = vec3(0.0);
            gl_Position = mvp * vec4(vertexPosition.xy * radius, _DistanceInMeters, 1.0);
        }
        """;

    /// <summary>
    /// The mark in its colour with a thin dark outline on both edges (where the vertex stage widened it), so it
    /// shows on light and dark backgrounds alike.
    /// </summary>
    public const string ReticleFragment = """
        #version 330
        in vec4 fragColor;
        in float markRadius;
        in vec2 markEdges;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = _Color * fragColor;
            if (markRadius < markEdges.x || markRadius > markEdges.y) c = vec4(0.05, 0.05, 0.08, c.a * 0.7);
            finalColor = c;
        }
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
        out float markRadius;
        out vec2 markEdges;
        void main()
        {
            // Widened on both sides by a thin outline band; a ring with no width draws nothing.
            float inner = {{inner}} * 0.5;
            float outer = {{outer}} * 0.5;
            float o = outer > inner ? max((outer - inner) * 0.35, {{distance}} * 0.0007) : 0.0;
            float radius = mix(max(inner - o, 0.0), outer + o, vertexPosition.z);
            markRadius = radius;
            markEdges = vec2(inner > 0.0 ? inner : -1.0, outer);
            fragColor = vertexColor;
            rawUv = vertexTexCoord;
            fragUv = vertexTexCoord;
            fragNormal = vec3(0.0, 0.0, -1.0);
            worldPos = vec3(0.0);
            gl_Position = mvp * vec4(vertexPosition.xy * radius, {{distance}}, 1.0);
        }
        """;
}
