/*
 * Runs the profile tool as a separate process on a small method list, then opens the file it wrote
 * and checks what is named inside. The result is read as a .NET assembly whose method bodies serve
 * as data: the method AssemblyDictionary holds tokens of group methods, and a group method holds
 * tokens of the listed methods. Run starts the tool and hands back its exit code and error text,
 * and LdTokens pulls the tokens out of one method body.
 */
using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Obrinax.Desktop.Tests;

/// The compile profile the published game's ahead-of-time compile takes, made by tools/start-profile from a
/// list of methods as the runtime's events name them: read back from the file it writes.
public sealed class StartProfileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("start-profile-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_profile_names_each_listed_instantiation_and_leaves_out_what_is_not_found_with_a_line()
    {
        string list = Path.Combine(dir, "start-methods.txt");
        File.WriteAllLines(list,
        [
            "# a comment",
            "",
            // an internal generic over a value type, as reflection makes it
            "System.Collections.Generic.GenericArraySortHelper`1[System.Int32]::Sort",
            // a nested generic over two arguments, one of them the shared code's stand-in
            "System.Collections.Generic.Dictionary`2+KeyCollection[System.Int32,System.__Canon]::CopyTo",
            // a constructor of a generic over a generic argument
            "System.Buffers.SharedArrayPool`1[System.ValueTuple`3[System.__Canon,System.Int64,System.Int64]]::.ctor",
            "No.Such.Type`1[System.Int32]::Method",
            "System.String::NoSuchMethod",
        ]);
        // The test creates "own" but not "obj", so the tool has to create the output's folder
        // itself.
        string output = Path.Combine(dir, "obj", "start.mibc");
        Directory.CreateDirectory(Path.Combine(dir, "own"));

        var (code, errors) = Run("mibc", list, Path.Combine(dir, "own"), output);

        // Two of the listed names can't be resolved, yet the exit code stays 0: a missing method
        // costs one line on standard error, not the whole profile.
        Assert.Equal(0, code);
        Assert.Contains("not found, left out: No.Such.Type`1[System.Int32]::Method", errors);
        Assert.Contains("not found, left out: System.String::NoSuchMethod", errors);

        using var pe = new PEReader(File.OpenRead(output));
        var md = pe.GetMetadataReader();
        // ToDictionary throws on a repeated key, so this also requires the method names in the
        // profile to be unique.
        var methods = md.MethodDefinitions.Select(md.GetMethodDefinition).ToDictionary(m => md.GetString(m.Name));
        var named = LdTokens(pe, methods["AssemblyDictionary"]).Select(h => md.GetString(md.GetMethodDefinition((MethodDefinitionHandle)h).Name)).ToList();
        string group = Assert.Single(named);

        var listed = LdTokens(pe, methods[group]).Select(h =>
        {
            var reference = md.GetMemberReference((MemberReferenceHandle)h);
            // A type specification carries the type arguments, as in GenericArraySortHelper over
            // Int32. A plain type reference would name only the open generic.
            Assert.Equal(HandleKind.TypeSpecification, reference.Parent.Kind);
            return md.GetString(reference.Name);
        }).ToList();
        Assert.Contains("Sort", listed);
        Assert.Contains("CopyTo", listed);
        Assert.Contains(".ctor", listed);
    }

    private static List<EntityHandle> LdTokens(PEReader pe, MethodDefinition method)
    {
        byte[] il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes()!;
        var tokens = new List<EntityHandle>();
        // The header has no increment: each case must step past its own operand, or operand bytes
        // would be read as opcodes.
        for (int i = 0; i < il.Length;)
        {
            switch (il[i++])
            {
                case 0xD0: // ldtoken
                    // The operand is a four-byte token, low byte first. For D0 01 00 00 0A the
                    // token is 0x0A000001, row 1 of the member references, and i ends at 5.
                    tokens.Add(MetadataTokens.EntityHandle(BitConverter.ToInt32(il, i)));
                    i += 4;
                    break;
                case 0x72: // ldstr
                    i += 4;
                    break;
                case 0x26: // pop
                case 0x2A: // ret
                    break;
                default:
                    // An unknown opcode has an unknown operand length, so the walk can't go on
                    // reliably past it.
                    Assert.Fail("unexpected opcode in the profile");
                    break;
            }
        }

        return tokens;
    }

    private static (int Code, string Errors) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StartProfile.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the child fills the pipe
        // nobody is reading.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.Result);
    }
}
