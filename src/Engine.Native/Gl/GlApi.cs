/*
 * Resolves a fixed set of OpenGL entry points once, in the constructor, and keeps them as typed
 * function pointers that callers invoke directly. Construction either fills them all or throws, so
 * code holding an instance needs no null checks before a call. On top of the raw pointers sit a
 * few helpers: two wrap state queries, and one builds a program by compiling both shaders, fixing
 * attribute locations, linking, and turning a driver refusal into an exception that carries its
 * log. The helpers track no GL state, and they need the context current on the calling thread, as
 * the raw calls do.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Native.Gl;

/// <summary>The OpenGL 3.3 core calls the backend makes, as unmanaged function pointers from the context's loader
/// (SDL_GL_GetProcAddress): no binding package, no delegate per call.</summary>
internal sealed unsafe class GlApi
{
    /// <summary>
    /// The numeric values are OpenGL's own and must match its headers exactly. RGBA8 is a uint
    /// while TexImage2D takes its internal format as an int, so passing it there needs a cast.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, RGBA = 0x1908, RGBA8 = 0x8058, UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405, FLOAT = 0x1406;
    public const uint TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    /// <summary>
    /// These two are int because they are passed as the value argument of TexParameteri, whose last
    /// parameter is signed.
    /// </summary>
    public const int LINEAR = 0x2601, CLAMP_TO_EDGE = 0x812F;
    /// <summary>
    /// Pixel-store settings stay in the context until changed, so a row length set for one upload
    /// also applies to the next unless it is put back to 0.
    /// </summary>
    public const uint UNPACK_ALIGNMENT = 0x0CF5, PACK_ALIGNMENT = 0x0D05, UNPACK_ROW_LENGTH = 0x0CF2;
    public const uint BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11, DEPTH_TEST = 0x0B71, CULL_FACE = 0x0B44, DITHER = 0x0BD0;
    public const uint SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, ONE = 1;
    public const uint COLOR_BUFFER_BIT = 0x4000;
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STREAM_DRAW = 0x88E0, STATIC_DRAW = 0x88E4;
    public const uint TRIANGLES = 4;
    public const uint VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84;
    public const uint FRAMEBUFFER = 0x8D40, COLOR_ATTACHMENT0 = 0x8CE0, FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint MAX_TEXTURE_SIZE = 0x0D33, MAX_VIEWPORT_DIMS = 0x0D3A, TEXTURE0 = 0x84C0;
    public const uint VENDOR = 0x1F00, RENDERER = 0x1F01, VERSION = 0x1F02, NO_ERROR = 0;
    /// <summary>
    /// COLOR_ATTACHMENT_READ has the same value as COLOR_ATTACHMENT0. Both it and BACK are
    /// arguments for ReadBuffer: BACK suits the window's framebuffer, the attachment a framebuffer
    /// object.
    /// </summary>
    public const uint BACK = 0x0405, COLOR_ATTACHMENT_READ = 0x8CE0;

    /// <summary>
    /// Each signature must match the C prototype in order and width, since nothing checks it at run
    /// time and a wrong one corrupts the call. The same type is repeated in the constructor's cast,
    /// so change both together.
    /// </summary>
    public readonly delegate* unmanaged<uint, byte*> GetString;
    /// <summary>
    /// Reading an error also clears it, and errors stay recorded until read, so the value may stem
    /// from a call made much earlier.
    /// </summary>
    public readonly delegate* unmanaged<uint> GetError;
    public readonly delegate* unmanaged<uint, int*, void> GetIntegerv;
    public readonly delegate* unmanaged<int, int, int, int, void> Viewport;
    public readonly delegate* unmanaged<int, int, int, int, void> Scissor;
    public readonly delegate* unmanaged<uint, void> Enable;
    public readonly delegate* unmanaged<uint, void> Disable;
    /// <summary>
    /// Arguments run source colour, destination colour, source alpha, destination alpha.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public readonly delegate* unmanaged<float, float, float, float, void> ClearColor;
    public readonly delegate* unmanaged<uint, void> Clear;
    public readonly delegate* unmanaged<int, uint*, void> GenTextures;
    public readonly delegate* unmanaged<int, uint*, void> DeleteTextures;
    public readonly delegate* unmanaged<uint, uint, void> BindTexture;
    public readonly delegate* unmanaged<uint, void> ActiveTexture;
    /// <summary>
    /// Arguments run target, level, internal format, width, height, border, format, type, pixels. A
    /// null pointer allocates the storage without filling it, provided no pixel unpack buffer is
    /// bound.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    /// <summary>
    /// The type is identical to TexImage2D but the third to sixth arguments mean x, y, width,
    /// height here, so the compiler cannot catch the two being mixed up.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public readonly delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public readonly delegate* unmanaged<uint, int, void> PixelStorei;
    public readonly delegate* unmanaged<int, uint*, void> GenBuffers;
    public readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// Sizes and offsets in the buffer calls are nint because GL defines them as pointer-sized, and
    /// they count bytes, not elements.
    /// </summary>
    public readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public readonly delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public readonly delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public readonly delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public readonly delegate* unmanaged<uint, void> BindVertexArray;
    /// <summary>
    /// The byte is GL's one-byte boolean for normalising integers. The nint is a byte offset into
    /// the buffer bound to ARRAY_BUFFER at the time of the call, so bind that buffer first.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;
    public readonly delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public readonly delegate* unmanaged<uint, uint> CreateShader;
    public readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public readonly delegate* unmanaged<uint, void> CompileShader;
    public readonly delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public readonly delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public readonly delegate* unmanaged<uint, void> DeleteShader;
    public readonly delegate* unmanaged<uint> CreateProgram;
    public readonly delegate* unmanaged<uint, uint, void> AttachShader;
    public readonly delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public readonly delegate* unmanaged<uint, void> LinkProgram;
    public readonly delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public readonly delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public readonly delegate* unmanaged<uint, void> DeleteProgram;
    public readonly delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// The name must end in a zero byte. The result is -1 for a uniform that is absent or was
    /// optimised away, and the Uniform calls silently ignore -1.
    /// </summary>
    public readonly delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public readonly delegate* unmanaged<int, int, void> Uniform1i;
    public readonly delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The nint is a byte offset into the bound element buffer, and the last argument is added to
    /// every index: index 3 with a base of 100 fetches vertex 103.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, nint, int, void> DrawElementsBaseVertex;
    public readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public readonly delegate* unmanaged<uint, void> ReadBuffer;
    public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public readonly delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    /// <summary>
    /// Blocks until the GPU has completed all earlier commands, so it stalls the caller.
    /// </summary>
    public readonly delegate* unmanaged<void> Finish;

    /// <summary>Loads every entry point; throws naming the first one the driver does not give.</summary>
    public GlApi(Func<string, nint> load)
    {
        // Zero is the only sign of failure looked at. Throwing here abandons the constructor, so
        // no instance with a missing pointer reaches a caller.
        nint L(string name)
        {
            nint p = load(name);
            return p != 0 ? p : throw new InvalidOperationException(name + " is missing");
        }
        GetString = (delegate* unmanaged<uint, byte*>)L("glGetString");
        GetError = (delegate* unmanaged<uint>)L("glGetError");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)L("glGetIntegerv");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)L("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)L("glScissor");
        Enable = (delegate* unmanaged<uint, void>)L("glEnable");
        Disable = (delegate* unmanaged<uint, void>)L("glDisable");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)L("glBlendFuncSeparate");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)L("glClearColor");
        Clear = (delegate* unmanaged<uint, void>)L("glClear");
        GenTextures = (delegate* unmanaged<int, uint*, void>)L("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)L("glDeleteTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)L("glBindTexture");
        ActiveTexture = (delegate* unmanaged<uint, void>)L("glActiveTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)L("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)L("glTexSubImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)L("glTexParameteri");
        PixelStorei = (delegate* unmanaged<uint, int, void>)L("glPixelStorei");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)L("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)L("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)L("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)L("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)L("glBufferSubData");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)L("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)L("glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)L("glBindVertexArray");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)L("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)L("glEnableVertexAttribArray");
        CreateShader = (delegate* unmanaged<uint, uint>)L("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)L("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)L("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)L("glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)L("glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)L("glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)L("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)L("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)L("glBindAttribLocation");
        LinkProgram = (delegate* unmanaged<uint, void>)L("glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)L("glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)L("glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)L("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)L("glUseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)L("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)L("glUniform1i");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)L("glUniform4f");
        DrawElementsBaseVertex = (delegate* unmanaged<uint, int, uint, nint, int, void>)L("glDrawElementsBaseVertex");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)L("glReadPixels");
        ReadBuffer = (delegate* unmanaged<uint, void>)L("glReadBuffer");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)L("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)L("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)L("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)L("glFramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)L("glCheckFramebufferStatus");
        Finish = (delegate* unmanaged<void>)L("glFinish");
    }

    /// <summary>
    /// The string belongs to the driver and must not be freed, so it is copied into a managed one.
    /// A null answer, as for an invalid name, becomes an empty string.
    /// </summary>
    public string Text(uint name)
    {
        byte* s = GetString(name);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>
    /// There is room for one value only, so the name must be a single-value query.
    /// MAX_VIEWPORT_DIMS yields two and needs GetIntegerv with a larger buffer.
    /// </summary>
    public int Integer(uint name)
    {
        // GL leaves the target untouched when it rejects the name, so the result is then 0.
        int v = 0;
        GetIntegerv(name, &v);
        return v;
    }

    /// <summary>Compiles and links the program; throws with the driver's log when it refuses.</summary>
    public uint Program(string vertex, string fragment, params string[] attributes)
    {
        // The vertex shader is compiled outside the try because a failing Shader call deletes its
        // own object. The 0 in fs tells the finally block that no fragment shader was made.
        uint vs = Shader(VERTEX_SHADER, vertex), fs = 0;
        try
        {
            fs = Shader(FRAGMENT_SHADER, fragment);
            uint p = CreateProgram();
            AttachShader(p, vs);
            AttachShader(p, fs);
            // The position in the array becomes the attribute's location: "pos", "uv" gives 0 and
            // 1, which VertexAttribPointer must then use. Bindings only take effect at the next
            // link, so this has to come before LinkProgram.
            for (int i = 0; i < attributes.Length; i++)
            {
                // GL reads the name as a C string, hence the appended zero byte.
                byte[] n = Encoding.ASCII.GetBytes(attributes[i] + "\0");
                fixed (byte* np = n) BindAttribLocation(p, (uint)i, np);
            }
            LinkProgram(p);
            int ok;
            GetProgramiv(p, LINK_STATUS, &ok);
            if (ok == 0)
            {
                // The log is fetched before the program is deleted, as it goes with the object.
                string log = InfoLog(p, program: true);
                DeleteProgram(p);
                throw new InvalidOperationException("the shaders did not link: " + log);
            }
            return p;
        }
        finally
        {
            // Runs on success and failure alike. A shader still attached to a living program is
            // only marked for deletion, and GL frees it once that program is deleted, so the
            // returned program stays usable.
            DeleteShader(vs);
            if (fs != 0) DeleteShader(fs);
        }
    }

    /// <summary>
    /// Returns a compiled shader that the caller must delete; on failure it deletes the object
    /// itself before throwing.
    /// </summary>
    private uint Shader(uint kind, string source)
    {
        uint s = CreateShader(kind);
        byte[] src = Encoding.ASCII.GetBytes(source);
        fixed (byte* p = src)
        {
            byte* ps = p;
            // Passing the byte length spares the source a terminating zero. ASCII encoding turns
            // any other character into a question mark, even in a shader's comments.
            int len = src.Length;
            ShaderSource(s, 1, &ps, &len);
        }
        CompileShader(s);
        int ok;
        GetShaderiv(s, COMPILE_STATUS, &ok);
        if (ok != 0) return s;
        string log = InfoLog(s, program: false);
        DeleteShader(s);
        throw new InvalidOperationException($"the {(kind == VERTEX_SHADER ? "vertex" : "fragment")} shader did not compile: {log}");
    }

    /// <summary>
    /// The flag must match the kind of object, because programs and shaders have separate query
    /// functions.
    /// </summary>
    private string InfoLog(uint obj, bool program)
    {
        int len;
        if (program) GetProgramiv(obj, INFO_LOG_LENGTH, &len); else GetShaderiv(obj, INFO_LOG_LENGTH, &len);
        // The reported length counts the terminating zero, so 1 means an empty log and 0 means
        // none.
        if (len <= 1) return "(no log)";
        var buf = new byte[len];
        fixed (byte* b = buf)
        {
            // The call overwrites len with the characters written, without the zero: for the log
            // "abc" it goes in as 4 and comes back as 3, which keeps the terminator out of the
            // decoded text.
            if (program) GetProgramInfoLog(obj, len, &len, b); else GetShaderInfoLog(obj, len, &len, b);
        }
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, len)).Trim();
    }
}
