namespace Brume.Platform.Lua;

/// <summary>
/// The lines of a Lua source that hold code, where a line hook can stop: compiled in a Lua state of its own (so
/// any thread may ask) and read from the compiled chunk's line table, every nested function included.
/// </summary>
internal static class SourceLines
{
    /// <summary>The sorted lines with code, or the compiler's message when the source does not compile.</summary>
    public static (int[] Lines, string? Error) Of(byte[] source, string chunkName)
    {
        byte[] dump;
        using (var lua = new KeraLua.Lua(openLibs: true))
        {
            if (lua.LoadString("local source, name = ...; local f, e = load(source, name); if not f then return nil, e end; return string.dump(f)") != KeraLua.LuaStatus.OK)
                return ([], lua.ToString(-1));
            lua.PushBuffer(source);
            lua.PushString(chunkName);
            if (lua.PCall(2, 2, 0) != KeraLua.LuaStatus.OK) return ([], lua.ToString(-1));
            if (lua.IsNil(-2)) return ([], lua.ToString(-1));
            dump = lua.ToBuffer(-2);
        }
        var lines = new SortedSet<int>();
        var reader = new DumpReader(dump);
        reader.Header();
        reader.Function(lines);
        return (lines.ToArray(), null);
    }

    /// <summary>The first line with code at or after <paramref name="line"/>, or 0 when there is none.</summary>
    public static int MoveToCode(int[] lines, int line)
    {
        var i = Array.BinarySearch(lines, line);
        if (i < 0) i = ~i;
        return i < lines.Length ? lines[i] : 0;
    }

    /// <summary>Reads the parts of a Lua 5.4 binary chunk that carry lines, skipping the rest.</summary>
    private sealed class DumpReader(byte[] bytes)
    {
        private const int AbsoluteLine = -0x80;
        private int _at;

        public void Header()
        {
            // Signature, version, format, check data, three sizes, a check integer and a check number; then the
            // main function's upvalue count.
            if (bytes.Length < 32 || bytes[0] != 0x1b || bytes[4] != 0x54) throw new InvalidDataException("not a Lua 5.4 chunk");
            _at = 4 + 1 + 1 + 6 + 3 + 8 + 8 + 1;
        }

        public void Function(SortedSet<int> lines)
        {
            String();
            var lineDefined = Size();
            Size(); // last line
            Skip(1); // parameters
            var isVararg = bytes[_at++] != 0;
            Skip(1); // stack size
            var codeSize = Size();
            Skip(codeSize * 4);
            var constants = Size();
            for (var i = 0; i < constants; i++)
            {
                switch (bytes[_at++])
                {
                    case 3:
                    case 19:
                        Skip(8);
                        break;
                    case 4:
                    case 20:
                        String();
                        break;
                }
            }
            Skip(Size() * 3); // upvalues
            var protos = Size();
            for (var i = 0; i < protos; i++) Function(lines);

            var lineInfo = Size();
            var deltas = new sbyte[lineInfo];
            for (var i = 0; i < lineInfo; i++) deltas[i] = (sbyte)bytes[_at++];
            var absoluteCount = Size();
            var absolute = new Dictionary<int, int>();
            for (var i = 0; i < absoluteCount; i++)
            {
                var pc = Size();
                absolute[pc] = Size();
            }
            var line = lineDefined;
            for (var pc = 0; pc < lineInfo; pc++)
            {
                line = deltas[pc] == AbsoluteLine ? absolute.GetValueOrDefault(pc, line) : line + deltas[pc];
                // A vararg function's first instruction adjusts its arguments before any line of it runs.
                if (pc == 0 && isVararg) continue;
                lines.Add(line);
            }
            var locals = Size();
            for (var i = 0; i < locals; i++)
            {
                String();
                Size();
                Size();
            }
            var upvalueNames = Size();
            for (var i = 0; i < upvalueNames; i++) String();
        }

        private void Skip(int n) => _at += n;

        private int Size()
        {
            long x = 0;
            while (true)
            {
                var b = bytes[_at++];
                x = (x << 7) | (uint)(b & 0x7f);
                if ((b & 0x80) != 0) return (int)x;
            }
        }

        private void String()
        {
            var size = Size();
            if (size > 0) Skip(size - 1);
        }
    }
}
