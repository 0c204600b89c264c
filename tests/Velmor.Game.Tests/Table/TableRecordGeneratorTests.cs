/*
 * Runs TableRecordGenerator on small pieces of source in memory and inspects what it adds or
 * reports. Run builds a compilation, lets the generator extend it and returns both the result and
 * the generator's own diagnostics. One test reads the fields and column list of a good record,
 * another feeds in malformed records and expects one error id each. The last test uses reflection
 * on the real table records, which went through the same step when their assembly was built.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Velmor.Common;
using Velmor.Table;
using Velmor.TableGenerator;
using Xunit;
namespace Velmor.Game.Tests.Table;

/// <summary>The build step that completes table records from their [Column] properties.</summary>
public class TableRecordGeneratorTests
{
    /// <summary>
    /// The second result holds just what the generator reported. Compiler errors are not in it; a
    /// test that cares about them asks Output.GetDiagnostics().
    /// </summary>
    private static (Compilation Output, IReadOnlyList<Diagnostic> Generator) Run(string source)
    {
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var references = new List<MetadataReference>
        {
            MetadataReference.CreateFromFile(typeof(TableRecordAttribute).Assembly.Location),
        };
        // Taken from the folder of the running runtime. System.Runtime and netstandard mostly
        // forward to types that live in System.Private.CoreLib, so the source needs that one as
        // well.
        foreach (var name in new[] { "System.Runtime.dll", "System.Private.CoreLib.dll", "netstandard.dll" })
            references.Add(MetadataReference.CreateFromFile(Path.Combine(runtime, name)));
        // Partial properties need a recent language version. The same options go to the driver
        // below, because a compilation rejects syntax trees of differing language versions.
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var compilation = CSharpCompilation.Create("Records", [CSharpSyntaxTree.ParseText(source, parse)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        CSharpGeneratorDriver.Create([new TableRecordGenerator().AsSourceGenerator()], parseOptions: parse)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (output, diagnostics);
    }

    [Fact]
    public void ColumnsKeepTheirOrderTheirMaskedStorageAndAGivenName()
    {
        var (output, generator) = Run("""
            using Velmor.Common;
            using Velmor.Table;
            [TableRecord("Sample")]
            public sealed partial class SampleData
            {
                [Column] public partial int Index { get; set; }
                [Column("hit_points")] public partial float HP { get; set; }
                [Column] public partial string Name { get; set; }
                [Column] public partial SafeIntArray Next { get; set; }
                public int NotAColumn { get; set; }
            }
            """);

        Assert.Empty(generator);
        // A partial property without an implementing part is a compile error, so a result without
        // errors shows that each column was completed.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var record = output.GetTypeByMetadataName("SampleData")!;
        // The filter on implicitly declared fields removes the compiler's backing field for
        // NotAColumn, an ordinary auto-property.
        var fields = record.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsImplicitlyDeclared)
            .Select(f => $"{f.Name}:{f.Type.Name}").ToArray();
        // Fields are named after the property, not the column: HP is stored in _hp although its
        // column is "hit_points".
        Assert.Equal(new[] { "_index:SafeInt", "_hp:SafeFloat", "_name:SafeString", "_next:SafeIntArray" }, fields);
        // Generated trees are appended after the parsed source, so the last one is the
        // generator's.
        string generated = output.SyntaxTrees.Last().ToString();
        Assert.Contains("new(\"Sample\",", generated);
        // The dot does not match a line break but \s+ does, so the columns must follow one another
        // on separate lines in declaration order. A column without a given name uses the
        // property's name in lower case.
        Assert.Matches("Int\\(\"index\".*\\s+.*Float\\(\"hit_points\".*\\s+.*Text\\(\"name\".*\\s+.*IntList\\(\"next\"", generated);
    }

    /// <summary>
    /// VTG001 is a class that is not partial, VTG002 a property that is not partial or has no
    /// setter, VTG003 a type with no masked form, such as bool. VTG005 is a column name used twice:
    /// A becomes "a" by default and meets the "a" given to B.
    /// </summary>
    [Theory]
    [InlineData("public sealed class SampleData { [Column] public partial int Index { get; set; } }", "VTG001")]
    [InlineData("public sealed partial class SampleData { [Column] public int Index { get; set; } }", "VTG002")]
    [InlineData("public sealed partial class SampleData { [Column] public partial int Index { get; } }", "VTG002")]
    [InlineData("public sealed partial class SampleData { [Column] public partial bool Alive { get; set; } }", "VTG003")]
    [InlineData("public sealed partial class SampleData { [Column] public partial int A { get; set; } [Column(\"a\")] public partial int B { get; set; } }", "VTG005")]
    public void AMalformedRecordIsABuildErrorNamingTheFault(string declaration, string id)
    {
        var (_, generator) = Run("using Velmor.Common;\nusing Velmor.Table;\n[TableRecord(\"Sample\")]\n" + declaration);

        // These sources also fail to compile, but such errors stay out of this list, so a single
        // entry is expected.
        var error = Assert.Single(generator);
        Assert.Equal(id, error.Id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
    }

    [Fact]
    public void ShippedRecordsStoreEveryColumnMasked()
    {
        // Every instance field of every record is one of the masked wrappers: no column is kept plain.
        var plain = typeof(BulletTableData).Assembly.GetTypes()
            .Where(t => t.GetInterface(nameof(ITableData)) != null && !t.IsInterface)
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public))
            .Where(f => f.FieldType != typeof(SafeInt) && f.FieldType != typeof(SafeFloat)
                && f.FieldType != typeof(SafeString) && f.FieldType != typeof(SafeIntArray))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        Assert.Empty(plain);
        // Ties the number of record classes to the list of table names, so a record added without
        // its name, or a name without its record, fails here.
        Assert.Equal(TableSet.TableNames.Count, typeof(BulletTableData).Assembly.GetTypes()
            .Count(t => t.GetCustomAttributes(typeof(TableRecordAttribute), false).Length == 1));
    }
}
