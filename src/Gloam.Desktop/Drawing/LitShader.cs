/*
 * Compiles the two GLSL programs that SceneRenderer draws with and gives typed access to their
 * uniforms. The constructor wraps each program in a Variant, which resolves its uniform locations;
 * callers then pass those locations back to Set and SetArray. SceneRenderer checks IsValid, writes
 * camera, ambient, directional and fog values to both programs each frame, and writes material and
 * local-light values before the draws that use them. The programs keep separate uniform state, so
 * a value set on one does not reach the other.
 */
using System.Numerics;
using Raylib_cs;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// The one lighting shader (GLSL 330): ambient light, one directional light, up to eight point/spot
/// lights, emission, a cheap sky reflection, fog in three modes and the "_DissolveAmount" effect (noise
/// in object space, discarded below the amount, with a glowing rim). Built twice from one source: for
/// single draws (uniform matModel) and for instanced draws (per-instance transform attribute).
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Sizes the light arrays that SceneRenderer fills, while the fragment source declares its own
    /// arrays with a literal 8. The two numbers must change together, or uploads and the shader's
    /// loop would run past the declared arrays.
    /// </summary>
    public const int MaxLights = Gloam.Engine.Rendering.RenderLimits.MaxLocalLights;

    /// <summary>
    /// The two branches expect different matrices in mvp. For a single draw it already includes the
    /// model transform; for an instanced draw it holds only view and projection, so each instance's
    /// matrix is multiplied in here. The cofactor columns point the same way as the inverse
    /// transpose: with scale (2, 1, 1) a normal (1, 1, 0) becomes (1, 2, 0) before normalizing,
    /// tilting away from the stretched axis. objPosition stays untransformed so that the dissolve
    /// pattern sticks to a moving object.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 objPosition;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
            // Normals by the cofactor matrix: right under any scale, and far cheaper than inverse() per vertex.
            mat3 m = mat3(model);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cof * vertexNormal);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            objPosition = vertexPosition;
        }
        """;

    /// <summary>
    /// Dissolve stretches the noise from 0.15..0.85 to 0..1 and compares it with 1.02 times the
    /// amount, so amount 1 discards even the highest value. Local light falls to exactly zero at
    /// its range: at half range, x = 0.5 gives 0.9375 squared / 7.25, about 0.12. A type above 1.5
    /// adds a cone, which reaches full strength a quarter of the way from the outer cosine to 1.
    /// Linear fog from 10 to 50 leaves half the colour at 30; an end not beyond the start becomes a
    /// hard step, avoiding division by zero.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 objPosition;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform vec2 uTexOffset;
        uniform float uDissolve;
        uniform float uGloss;
        uniform float uCutoff;
        uniform int uMode;      // 0 opaque, 1 cutout, 2 transparent
        uniform int uUnlit;
        uniform vec3 uViewPos;
        uniform vec3 uAmbient;
        uniform float uReflection;
        uniform vec3 uDirDirection;
        uniform vec3 uDirColor;
        uniform int uLightCount;
        uniform vec4 uLightPosRange[MAX_LIGHTS];
        uniform vec4 uLightColorType[MAX_LIGHTS];
        uniform vec4 uLightDirCos[MAX_LIGHTS];
        uniform int uFogMode;   // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 uFogColor;
        uniform vec3 uFogParams; // density, start, end
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord + uTexOffset) * uColor;
            vec3 emission = uEmission;
            if (uDissolve > 0.0)
            {
                float n = noise(objPosition * 5.0) * 0.7 + noise(objPosition * 13.0) * 0.3;
                n = clamp((n - 0.15) / 0.7, 0.0, 1.0);
                if (n < uDissolve * 1.02) discard;
                float rim = 1.0 - smoothstep(0.0, 0.08, n - uDissolve);
                emission += rim * vec3(1.0, 0.42, 0.08) * 3.0;
            }
            if (uMode == 1 && base.a < uCutoff) discard;

            vec3 rgb;
            if (uUnlit == 1)
            {
                rgb = base.rgb + emission;
            }
            else
            {
                vec3 N = normalize(fragNormal);
                vec3 V = normalize(uViewPos - fragPosition);
                float shininess = mix(8.0, 128.0, uGloss);
                vec3 diffuse = uAmbient;
                vec3 specular = vec3(0.0);

                vec3 L = -uDirDirection;
                float ndl = max(dot(N, L), 0.0);
                diffuse += uDirColor * ndl;
                if (ndl > 0.0) specular += uDirColor * pow(max(dot(N, normalize(L + V)), 0.0), shininess) * uGloss;

                for (int i = 0; i < uLightCount; i++)
                {
                    vec3 toLight = uLightPosRange[i].xyz - fragPosition;
                    float d = length(toLight);
                    L = toLight / max(d, 0.0001);
                    float x = d / uLightPosRange[i].w;
                    float att = clamp(1.0 - x * x * x * x, 0.0, 1.0);
                    att = att * att / (1.0 + 25.0 * x * x);
                    if (uLightColorType[i].w > 1.5)
                    {
                        float cosOuter = uLightDirCos[i].w;
                        float cosAngle = dot(-L, uLightDirCos[i].xyz);
                        att *= smoothstep(cosOuter, mix(cosOuter, 1.0, 0.25), cosAngle);
                    }
                    ndl = max(dot(N, L), 0.0);
                    diffuse += uLightColorType[i].rgb * ndl * att;
                    if (ndl > 0.0) specular += uLightColorType[i].rgb * att * pow(max(dot(N, normalize(L + V)), 0.0), shininess) * uGloss;
                }

                float fresnel = pow(1.0 - max(dot(N, V), 0.0), 5.0);
                vec3 reflection = uAmbient * uReflection * uGloss * (0.04 + 0.96 * fresnel) * 0.6;
                rgb = base.rgb * diffuse + specular + reflection + emission;
            }

            if (uFogMode > 0)
            {
                float dist = length(uViewPos - fragPosition);
                float visibility;
                if (uFogMode == 1) visibility = uFogParams.z > uFogParams.y ? (uFogParams.z - dist) / (uFogParams.z - uFogParams.y) : (dist < uFogParams.y ? 1.0 : 0.0);
                else if (uFogMode == 2) visibility = exp(-uFogParams.x * dist);
                else visibility = exp(-pow(uFogParams.x * dist, 2.0));
                rgb = mix(uFogColor, rgb, clamp(visibility, 0.0, 1.0));
            }
            finalColor = vec4(rgb, uMode == 2 ? base.a : 1.0);
        }
        """;

    public readonly Variant Single;
    public readonly Variant Instanced;

    public LitShader()
    {
        Single = new Variant(Raylib.LoadShaderFromMemory(VertexSource, FragmentSource), instanced: false);
        // GLSL wants #version ahead of everything but comments and whitespace, so the define goes
        // right after it. Only the vertex stage differs; both programs share the fragment text and
        // therefore the same uniform names.
        Instanced = new Variant(Raylib.LoadShaderFromMemory(VertexSource.Replace("#version 330", "#version 330\n#define INSTANCED"), FragmentSource), instanced: true);
    }

    /// <summary>
    /// Raylib can hand back its default shader when compilation fails, so a nonzero id alone does
    /// not prove success. SceneRenderer's constructor throws when this is false.
    /// </summary>
    public bool IsValid => Single.Shader.Id != 0 && Instanced.Shader.Id != 0 && Single.Shader.Id != Rlgl.GetShaderIdDefault() && Instanced.Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// SceneRenderer's materials hold copies of these shader structs, so nothing may be drawn with
    /// them afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Single.Shader);
        Raylib.UnloadShader(Instanced.Shader);
    }

    /// <summary>One compiled program with its uniform locations, looked up once.</summary>
    internal sealed unsafe class Variant
    {
        /// <summary>
        /// Shader is a struct whose Locs is a pointer, so copies placed in materials share the
        /// location table adjusted in the constructor.
        /// </summary>
        public readonly Shader Shader;
        public readonly int Color, Emission, TexOffset, Dissolve, Gloss, Cutoff, Mode, Unlit, ViewPos, Ambient, Reflection,
            DirDirection, DirColor, LightCount, LightPosRange, LightColorType, LightDirCos, FogMode, FogColor, FogParams;

        public Variant(Shader shader, bool instanced)
        {
            Shader = shader;
            // Raylib takes the model matrix location from this slot: DrawMeshInstanced uses it as
            // a vertex attribute, DrawMesh as a uniform. Swapping the two lookups would send the
            // transforms to the wrong place.
            if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            else shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            Color = Loc("uColor");
            Emission = Loc("uEmission");
            TexOffset = Loc("uTexOffset");
            Dissolve = Loc("uDissolve");
            Gloss = Loc("uGloss");
            Cutoff = Loc("uCutoff");
            Mode = Loc("uMode");
            Unlit = Loc("uUnlit");
            ViewPos = Loc("uViewPos");
            Ambient = Loc("uAmbient");
            Reflection = Loc("uReflection");
            DirDirection = Loc("uDirDirection");
            DirColor = Loc("uDirColor");
            LightCount = Loc("uLightCount");
            LightPosRange = Loc("uLightPosRange");
            LightColorType = Loc("uLightColorType");
            LightDirCos = Loc("uLightDirCos");
            FogMode = Loc("uFogMode");
            FogColor = Loc("uFogColor");
            FogParams = Loc("uFogParams");

            // Gives -1 for a name the linked program does not have, and OpenGL ignores writes to
            // that location. A misspelled name therefore fails silently. For an array, the plain
            // name gives its first element.
            int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        }

        /// <summary>
        /// The overload is picked by the C# type of the value and must match the GLSL type: pass
        /// 0f, not 0, to a float uniform. Values stay in the program until overwritten, which lets
        /// SceneRenderer skip unchanged light sets.
        /// </summary>
        public void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        public void Set(int loc, int v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
        public void Set(int loc, Vector2 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        public void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

        /// <summary>
        /// Writes from element 0 and counts whole vectors, not floats. Later elements keep their
        /// old values, so LightCount must be set to match.
        /// </summary>
        public void SetArray(int loc, ReadOnlySpan<Vector4> values)
        {
            // Pinning an empty span gives a null pointer, so nothing is uploaded.
            if (values.Length == 0) return;
            fixed (Vector4* p = values)
            {
                Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
            }
        }
    }
}
