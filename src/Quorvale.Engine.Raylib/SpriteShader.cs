/*
 * Draws quads through a single GL program whose uniforms hold a whole material. Begin binds the
 * program and sends a neutral state, Use turns a quad's material and texture into a State, and
 * Apply sends it only when it differs from the last one sent. Call Use between Begin and End,
 * before adding the quad it describes, because batched quads read the uniforms when the batch is
 * drawn, not when they are added.
 */
using Quorvale.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvale.Engine.Raylib;

/// <summary>
/// The one program every sprite and interface picture is drawn with: tint, an overlay colour,
/// an outline, greys, the day/night light colour, and night-only glow. Uniforms change only when
/// the material's values differ from the last quad's, so runs of plain sprites stay in one batch.
/// </summary>
internal sealed unsafe class SpriteShader : IDisposable
{
    /// <summary>
    /// raylib finds vertexPosition, vertexTexCoord, vertexColor and mvp by these names when it
    /// loads the program, so renaming one here would leave it unfed.
    /// </summary>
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

    /// <summary>
    /// The order of steps counts: the outline comes before grey and light, so it is greyed and lit
    /// with the picture. The factor 0.7071 keeps the four diagonal samples as far away as the
    /// straight ones. With an opaque border colour, a clear pixel beside an opaque one gives edge =
    /// 1 - 0 = 1 and takes the border colour at the quad's alpha; an opaque pixel gives 0 and stays
    /// as it was.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uLight;      // light colour for lit sprites, white otherwise
        uniform float uShadeless; // 1 ignores the light colour
        uniform float uGrey;      // 1 shows in greys
        uniform vec4 uOver;       // blended over the picture by its alpha
        uniform vec4 uBorder;     // outline colour
        uniform float uBorderSize;// outline width in pixels
        uniform vec2 uTexel;      // one pixel in texture coordinates
        uniform float uGlow;      // alpha scale (night-only glow)
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            vec4 c = t * fragColor * colDiffuse;
            c.rgb = mix(c.rgb, uOver.rgb, uOver.a);
            if (uBorderSize > 0.0) {
                float a = 0.0;
                vec2 d = uTexel * uBorderSize;
                a = max(a, texture(texture0, fragTexCoord + vec2(d.x, 0.0)).a);
                a = max(a, texture(texture0, fragTexCoord - vec2(d.x, 0.0)).a);
                a = max(a, texture(texture0, fragTexCoord + vec2(0.0, d.y)).a);
                a = max(a, texture(texture0, fragTexCoord - vec2(0.0, d.y)).a);
                a = max(a, texture(texture0, fragTexCoord + d * 0.7071).a);
                a = max(a, texture(texture0, fragTexCoord - d * 0.7071).a);
                a = max(a, texture(texture0, fragTexCoord + vec2(d.x, -d.y) * 0.7071).a);
                a = max(a, texture(texture0, fragTexCoord + vec2(-d.x, d.y) * 0.7071).a);
                float edge = clamp(a - t.a, 0.0, 1.0) * uBorder.a;
                c = vec4(mix(c.rgb, uBorder.rgb, edge), max(c.a, edge * fragColor.a));
            }
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(g), uGrey);
            c.rgb = mix(c.rgb * uLight.rgb, c.rgb, clamp(uShadeless, 0.0, 1.0));
            c.a *= uGlow;
            finalColor = c;
        }
        """;

    readonly Raylib_cs.Shader shader;
    readonly int locLight, locShadeless, locGrey, locOver, locBorder, locBorderSize, locTexel, locGlow;
    State last;
    bool active;

    /// <summary>
    /// Record equality compares the fields by value, which is how Apply detects a change; a new
    /// uniform needs a field here, or a change in it alone would go unsent.
    /// </summary>
    record struct State(Engine.Color Light, float Shadeless, float Grey, Engine.Color Over, Engine.Color Border, float BorderSize, Vector2 Texel, float Glow);

    public SpriteShader()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        locLight = RL.GetShaderLocation(shader, "uLight");
        locShadeless = RL.GetShaderLocation(shader, "uShadeless");
        locGrey = RL.GetShaderLocation(shader, "uGrey");
        locOver = RL.GetShaderLocation(shader, "uOver");
        locBorder = RL.GetShaderLocation(shader, "uBorder");
        locBorderSize = RL.GetShaderLocation(shader, "uBorderSize");
        locTexel = RL.GetShaderLocation(shader, "uTexel");
        locGlow = RL.GetShaderLocation(shader, "uGlow");
    }

    public void Begin()
    {
        RL.BeginShaderMode(shader);
        active = true;
        last = default;
        // White light, shadeless 1 and glow 1 leave the picture as it is. Forced, so the uniforms
        // are sent whatever last holds.
        Apply(new State(Engine.Color.white, 1, 0, Engine.Color.clear, Engine.Color.clear, 0, Vector2.One, 1), force: true);
    }

    public void End()
    {
        if (!active) return;
        RL.EndShaderMode();
        active = false;
    }

    public void Use(Material m, Texture tex)
    {
        var kind = m.shader.kind;
        var light = kind == ShaderKind.Lit ? Shader.LightColor : Engine.Color.white;
        // At 1 the fragment's mix returns the colour untouched, so the light reaches only Lit
        // materials.
        float shadeless = kind == ShaderKind.Lit ? m.shadeless : 1f;
        float grey = kind == ShaderKind.Greyscale ? 1f : 0f;
        float border = kind == ShaderKind.Outline || m.borderSize > 0 ? m.borderSize : 0f;
        // Only the outline reads the texel size. Holding it at one otherwise keeps states equal
        // across textures of different sizes; a 64 by 32 texture with a border gives (0.015625,
        // 0.03125).
        var texel = border > 0 ? new Vector2(1f / tex.width, 1f / tex.height) : Vector2.One;
        float glow = kind == ShaderKind.NightGlow ? Mathf.Clamp01(Shader.Night) : 1f;
        var over = m.overColor;
        Apply(new State(light * m.color, shadeless, grey, over, m.borderColor, border, texel, glow), force: false);
    }

    void Apply(State s, bool force)
    {
        if (!force && s == last) return;
        // Pending quads were added under the old values, so they must be drawn before any uniform
        // changes.
        Rlgl.DrawRenderBatchActive();
        SetVec4(locLight, s.Light);
        SetFloat(locShadeless, s.Shadeless);
        SetFloat(locGrey, s.Grey);
        SetVec4(locOver, s.Over);
        SetVec4(locBorder, s.Border);
        SetFloat(locBorderSize, s.BorderSize);
        // A local copy, because Texel is a property and its address can't be taken.
        var texel = s.Texel;
        RL.SetShaderValue(shader, locTexel, &texel, Raylib_cs.ShaderUniformDataType.Vec2);
        SetFloat(locGlow, s.Glow);
        last = s;
    }

    void SetFloat(int loc, float v) => RL.SetShaderValue(shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
    void SetVec4(int loc, Engine.Color c)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        RL.SetShaderValue(shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    public void Dispose() => RL.UnloadShader(shader);
}
