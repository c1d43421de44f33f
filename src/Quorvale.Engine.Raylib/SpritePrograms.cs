using System.Text;
using Quorvale.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvale.Engine.Raylib;

/// <summary>
/// One GL program per distinct list of shader stages, so a plain quad never runs outline or
/// lighting code. A quad's uniforms are set only when they differ from what its program holds,
/// and a program change or a uniform change is the only thing that ends a batch here.
/// </summary>
internal sealed unsafe class SpritePrograms : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A compiled program and the uniform values it holds now.</summary>
    sealed class Program
    {
        public Raylib_cs.Shader shader;
        public ShaderStage[] stages = Array.Empty<ShaderStage>();
        /// <summary>Per stage: the global it reads and the material number that lifts it (-1 for none).</summary>
        public int[] globals = Array.Empty<int>(), lifts = Array.Empty<int>();
        /// <summary>Uniform locations in the order <see cref="Values"/> fills them.</summary>
        public int[] locations = Array.Empty<int>();
        public int[] widths = Array.Empty<int>();
        public float[] current = Array.Empty<float>(), next = Array.Empty<float>();
        public bool fresh = true;
    }

    readonly List<Program?> programs = new();
    Program? active;

    readonly List<Shader> toWarm = new();

    /// <summary>
    /// Compiles the program of a shader now and has it draw once, unseen, at the start of the next
    /// frame: the GL driver finishes a program only when it first draws, and the loader's frames
    /// are where that cost belongs, not the first frame of the scene.
    /// </summary>
    public void Prepare(Shader s)
    {
        ProgramOf(s);
        toWarm.Add(s);
    }

    /// <summary>The shaders prepared since the last frame, once each.</summary>
    public IReadOnlyList<Shader> TakeWarm(List<Shader> into)
    {
        into.Clear();
        into.AddRange(toWarm);
        toWarm.Clear();
        return into;
    }

    Program ProgramOf(Shader s)
    {
        int id = s.variantId;
        while (programs.Count <= id) programs.Add(null);
        return programs[id] ??= Compile(s.stages.ToArray());
    }

    static Program Compile(ShaderStage[] stages)
    {
        var uniforms = new StringBuilder();
        var body = new StringBuilder();
        var names = new List<(string name, int width)> { ("uOver", 4) };
        for (int i = 0; i < stages.Length; i++)
        {
            switch (stages[i])
            {
                case ShaderStage.Outline:
                    uniforms.Append($"uniform vec4 uBorder{i};\nuniform float uBorderSize{i};\nuniform vec2 uTexel{i};\n");
                    names.Add(($"uBorder{i}", 4)); names.Add(($"uBorderSize{i}", 1)); names.Add(($"uTexel{i}", 2));
                    body.Append($$"""
                        if (uBorderSize{{i}} > 0.0) {
                            vec2 d = uTexel{{i}} * uBorderSize{{i}};
                            float a = texture(texture0, fragTexCoord + vec2(d.x, 0.0)).a;
                            a = max(a, texture(texture0, fragTexCoord - vec2(d.x, 0.0)).a);
                            a = max(a, texture(texture0, fragTexCoord + vec2(0.0, d.y)).a);
                            a = max(a, texture(texture0, fragTexCoord - vec2(0.0, d.y)).a);
                            a = max(a, texture(texture0, fragTexCoord + d * 0.7071).a);
                            a = max(a, texture(texture0, fragTexCoord - d * 0.7071).a);
                            a = max(a, texture(texture0, fragTexCoord + vec2(d.x, -d.y) * 0.7071).a);
                            a = max(a, texture(texture0, fragTexCoord + vec2(-d.x, d.y) * 0.7071).a);
                            float edge = clamp(a - t.a, 0.0, 1.0) * uBorder{{i}}.a;
                            c = vec4(mix(c.rgb, uBorder{{i}}.rgb, edge), max(c.a, edge * fragColor.a));
                        }

                        """);
                    break;
                case ShaderStage.Greyscale:
                    body.Append("c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));\n");
                    break;
                case ShaderStage.MultiplyByGlobalColor:
                    uniforms.Append($"uniform vec4 uGlobal{i};\nuniform float uLift{i};\n");
                    names.Add(($"uGlobal{i}", 4)); names.Add(($"uLift{i}", 1));
                    body.Append($"c.rgb = mix(c.rgb * uGlobal{i}.rgb, c.rgb, clamp(uLift{i}, 0.0, 1.0));\n");
                    break;
                case ShaderStage.AlphaByGlobalFloat:
                    uniforms.Append($"uniform float uGlobal{i};\n");
                    names.Add(($"uGlobal{i}", 1));
                    body.Append($"c.a *= clamp(uGlobal{i}, 0.0, 1.0);\n");
                    break;
            }
        }
        var fragment = $"""
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 uOver;
            {uniforms}out vec4 finalColor;
            void main() {"{"}
            vec4 t = texture(texture0, fragTexCoord);
            vec4 c = t * fragColor;
            c.rgb = mix(c.rgb, uOver.rgb, uOver.a);
            {body}finalColor = c;
            {"}"}
            """;
        var p = new Program
        {
            shader = RL.LoadShaderFromMemory(Vertex, fragment), stages = stages,
            globals = stages.Select(s => s switch
            {
                ShaderStage.MultiplyByGlobalColor m => Shader.PropertyToID(m.Global),
                ShaderStage.AlphaByGlobalFloat a => Shader.PropertyToID(a.Global),
                _ => -1,
            }).ToArray(),
            lifts = stages.Select(s => s is ShaderStage.MultiplyByGlobalColor { LiftedBy: string l } ? Shader.PropertyToID(l) : -1).ToArray(),
        };
        p.locations = names.Select(n => RL.GetShaderLocation(p.shader, n.name)).ToArray();
        p.widths = names.Select(n => n.width).ToArray();
        int floats = p.widths.Sum();
        p.current = new float[floats];
        p.next = new float[floats];
        return p;
    }

    /// <summary>The start of drawing into a target: nothing is bound yet.</summary>
    public void Begin() => active = null;

    /// <summary>
    /// Binds the program of the quad's material and brings its uniforms up to date. What the batch
    /// holds is drawn first when either changes, with the program and values it was made for.
    /// </summary>
    public void Use(Material m, Texture tex, QuadBatch batch)
    {
        var p = ProgramOf(m.shader);
        Values(p, m, tex);
        bool changed = p.fresh || !p.next.AsSpan().SequenceEqual(p.current);
        if (p == active && !changed) return;
        batch.Flush();
        if (p != active)
        {
            Rlgl.EnableShader(p.shader.Id);
            batch.UseProgram(p.shader.Id, p.shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp]);
            active = p;
        }
        if (!changed) return;
        p.next.AsSpan().CopyTo(p.current);
        p.fresh = false;
        fixed (float* v = p.current)
        {
            int at = 0;
            for (int i = 0; i < p.locations.Length; i++)
            {
                var type = p.widths[i] switch
                {
                    1 => Raylib_cs.ShaderUniformDataType.Float,
                    2 => Raylib_cs.ShaderUniformDataType.Vec2,
                    _ => Raylib_cs.ShaderUniformDataType.Vec4,
                };
                if (p.locations[i] >= 0) RL.SetShaderValue(p.shader, p.locations[i], v + at, type);
                at += p.widths[i];
            }
        }
    }

    /// <summary>The uniform values a quad needs, in the program's order.</summary>
    static void Values(Program p, Material m, Texture tex)
    {
        var v = p.next;
        int at = 0;
        Put(v, ref at, m.overColor);
        var stages = p.stages;
        for (int i = 0; i < stages.Length; i++)
        {
            switch (stages[i])
            {
                case ShaderStage.Outline:
                    Put(v, ref at, m.borderColor);
                    v[at++] = m.borderSize;
                    bool on = m.borderSize > 0;
                    v[at++] = on ? 1f / tex.width : 1f;
                    v[at++] = on ? 1f / tex.height : 1f;
                    break;
                case ShaderStage.MultiplyByGlobalColor:
                    Put(v, ref at, Shader.GlobalColor(p.globals[i]));
                    v[at++] = p.lifts[i] >= 0 ? m.GetFloat(p.lifts[i]) : 0f;
                    break;
                case ShaderStage.AlphaByGlobalFloat:
                    v[at++] = Shader.GlobalFloat(p.globals[i]);
                    break;
            }
        }
    }

    static void Put(float[] v, ref int at, Color c) { v[at++] = c.r; v[at++] = c.g; v[at++] = c.b; v[at++] = c.a; }

    public void Dispose()
    {
        foreach (var p in programs) if (p != null) RL.UnloadShader(p.shader);
        programs.Clear();
    }
}
