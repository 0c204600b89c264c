using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Velmor.TableGenerator;

/// <summary>
/// Completes every class marked <c>[TableRecord("Name")]</c>: for each <c>[Column]</c> partial
/// property, in the order the properties are written, it adds the tamper-resistant backing field
/// (SafeInt, SafeFloat, SafeString or SafeIntArray), the property's accessors and one line of the
/// record's <c>Schema</c>. A column is thus written once, as its property; the loader reads the
/// schema exactly as before, with no reflection at load time.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TableRecordGenerator : IIncrementalGenerator
{
    private const string RecordAttribute = "Velmor.Table.TableRecordAttribute";
    private const string ColumnAttribute = "Velmor.Table.ColumnAttribute";
    private const string SafeIntArray = "Velmor.Common.SafeIntArray";

    private static readonly DiagnosticDescriptor NotPartialClass = new(
        "VTG001", "Table record is not partial",
        "Table record '{0}' must be declared partial so that its columns can be completed",
        "Tables", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor NotPartialProperty = new(
        "VTG002", "Column is not a partial property",
        "Column '{0}' must be declared as 'public partial {1} {0} {{ get; set; }}'",
        "Tables", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor BadColumnType = new(
        "VTG003", "Column type is not a cell type",
        "Column '{0}' is of type '{1}'; a table column is an int, a float, a string or a SafeIntArray",
        "Tables", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor NestedRecord = new(
        "VTG004", "Table record is nested or generic",
        "Table record '{0}' must be a top-level, non-generic class",
        "Tables", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor DuplicateColumn = new(
        "VTG005", "Column name used twice",
        "Column name '{0}' is used by more than one property of '{1}'",
        "Tables", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var records = context.SyntaxProvider.ForAttributeWithMetadataName(
            RecordAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, ct) => Describe(ctx, ct));
        context.RegisterSourceOutput(records, static (spc, record) => Emit(spc, record));
    }

    private static RecordModel Describe(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
    {
        var type = (INamedTypeSymbol)ctx.TargetSymbol;
        var syntax = (ClassDeclarationSyntax)ctx.TargetNode;
        var problems = new List<Problem>();
        string tableName = ctx.Attributes[0].ConstructorArguments.Length == 1
            ? ctx.Attributes[0].ConstructorArguments[0].Value as string ?? type.Name
            : type.Name;

        if (!syntax.Modifiers.Any(SyntaxKind.PartialKeyword))
            problems.Add(new Problem(NotPartialClass, syntax.Identifier.GetLocation(), type.Name, ""));
        if (type.ContainingType != null || type.IsGenericType)
            problems.Add(new Problem(NestedRecord, syntax.Identifier.GetLocation(), type.Name, ""));

        var columns = new List<ColumnModel>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in syntax.Members)
        {
            ct.ThrowIfCancellationRequested();
            if (member is not PropertyDeclarationSyntax propertySyntax) continue;
            if (ctx.SemanticModel.GetDeclaredSymbol(propertySyntax, ct) is not IPropertySymbol property) continue;
            var column = property.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ColumnAttribute);
            if (column == null) continue;

            string typeName = property.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
            var location = propertySyntax.Identifier.GetLocation();
            bool partial = propertySyntax.Modifiers.Any(SyntaxKind.PartialKeyword)
                && propertySyntax.AccessorList != null
                && propertySyntax.AccessorList.Accessors.Count == 2
                && propertySyntax.AccessorList.Accessors.All(a => a.Body == null && a.ExpressionBody == null)
                && propertySyntax.AccessorList.Accessors.Any(a => a.IsKind(SyntaxKind.GetAccessorDeclaration))
                && propertySyntax.AccessorList.Accessors.Any(a => a.IsKind(SyntaxKind.SetAccessorDeclaration));
            if (!partial)
            {
                problems.Add(new Problem(NotPartialProperty, location, property.Name, typeName));
                continue;
            }

            string? kind = null, storage = null;
            switch (property.Type.SpecialType)
            {
                case SpecialType.System_Int32: kind = "Int"; storage = "global::Velmor.Common.SafeInt"; break;
                case SpecialType.System_Single: kind = "Float"; storage = "global::Velmor.Common.SafeFloat"; break;
                case SpecialType.System_String: kind = "Text"; storage = "global::Velmor.Common.SafeString"; break;
                default:
                    if (property.Type.ToDisplayString() == SafeIntArray) { kind = "IntList"; storage = "global::" + SafeIntArray; }
                    break;
            }
            if (kind == null)
            {
                problems.Add(new Problem(BadColumnType, location, property.Name, typeName));
                continue;
            }

            // The header spells a column as its property in lower case unless the attribute names it.
            string name = column.ConstructorArguments.Length == 1 && column.ConstructorArguments[0].Value is string given
                ? given
                : property.Name.ToLowerInvariant();
            if (!names.Add(name))
            {
                problems.Add(new Problem(DuplicateColumn, location, name, type.Name));
                continue;
            }
            columns.Add(new ColumnModel(
                property.Name,
                name,
                kind,
                storage!,
                property.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
                Accessibility(property.DeclaredAccessibility)));
        }

        string? ns = type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString();
        return new RecordModel(ns, type.Name, tableName, Accessibility(type.DeclaredAccessibility),
            type.IsSealed, columns.ToArray(), problems.ToArray());
    }

    private static string Accessibility(Accessibility accessibility) => accessibility switch
    {
        Microsoft.CodeAnalysis.Accessibility.Public => "public",
        Microsoft.CodeAnalysis.Accessibility.Internal => "internal",
        Microsoft.CodeAnalysis.Accessibility.Private => "private",
        Microsoft.CodeAnalysis.Accessibility.Protected => "protected",
        Microsoft.CodeAnalysis.Accessibility.ProtectedOrInternal => "protected internal",
        Microsoft.CodeAnalysis.Accessibility.ProtectedAndInternal => "private protected",
        _ => "internal",
    };

    private static void Emit(SourceProductionContext spc, RecordModel record)
    {
        foreach (var p in record.Problems)
            spc.ReportDiagnostic(Diagnostic.Create(p.Descriptor, p.Location, p.Arg0, p.Arg1));
        if (record.Problems.Length > 0) return;

        var s = new StringBuilder();
        s.AppendLine("// <auto-generated/> by Velmor.TableGenerator from the record's [Column] properties.");
        s.AppendLine("#nullable enable");
        if (record.Namespace != null) s.Append("namespace ").Append(record.Namespace).AppendLine(";");
        s.AppendLine();
        s.Append(record.Accessibility).Append(record.Sealed ? " sealed" : "").Append(" partial class ").AppendLine(record.ClassName);
        s.AppendLine("{");
        foreach (var c in record.Columns)
            s.Append("    private ").Append(c.Storage).Append(' ').Append(c.Field).AppendLine(";");
        s.AppendLine();
        foreach (var c in record.Columns)
        {
            s.Append("    ").Append(c.Accessibility).Append(" partial ").Append(c.PropertyType).Append(' ').Append(c.Property)
             .Append(" { get => ").Append(c.Field).Append("; set => ").Append(c.Field).AppendLine(" = value; }");
        }
        s.AppendLine();
        s.Append("    /// <summary>The columns of ").Append(record.TableName).AppendLine(" in header order.</summary>");
        s.Append("    public static readonly global::Velmor.Table.TableSchema<").Append(record.ClassName).Append("> Schema = new(\"")
         .Append(record.TableName).Append('"');
        foreach (var c in record.Columns)
        {
            s.AppendLine(",");
            s.Append("        global::Velmor.Table.TableColumn<").Append(record.ClassName).Append(">.").Append(c.Kind)
             .Append("(\"").Append(c.Name).Append("\", static (r, v) => r.").Append(c.Property).Append(" = v)");
        }
        s.AppendLine(");");
        s.AppendLine("}");
        spc.AddSource(record.ClassName + ".Columns.g.cs", SourceText.From(s.ToString(), Encoding.UTF8));
    }

    private sealed class Problem : IEquatable<Problem>
    {
        public Problem(DiagnosticDescriptor descriptor, Location location, string arg0, string arg1)
        {
            Descriptor = descriptor;
            Location = location;
            Arg0 = arg0;
            Arg1 = arg1;
        }

        public DiagnosticDescriptor Descriptor { get; }
        public Location Location { get; }
        public string Arg0 { get; }
        public string Arg1 { get; }

        public bool Equals(Problem? other) => other != null && Descriptor.Id == other.Descriptor.Id
            && Location.Equals(other.Location) && Arg0 == other.Arg0 && Arg1 == other.Arg1;
        public override bool Equals(object? obj) => Equals(obj as Problem);
        public override int GetHashCode() => (Descriptor.Id + Arg0).GetHashCode();
    }

    private sealed class ColumnModel : IEquatable<ColumnModel>
    {
        public ColumnModel(string property, string name, string kind, string storage, string propertyType, string accessibility)
        {
            Property = property;
            Name = name;
            Kind = kind;
            Storage = storage;
            PropertyType = propertyType;
            Accessibility = accessibility;
        }

        public string Property { get; }
        public string Name { get; }
        public string Kind { get; }
        public string Storage { get; }
        public string PropertyType { get; }
        public string Accessibility { get; }

        /// <summary>The private backing field; the underscore keeps it apart from any member a record declares.</summary>
        public string Field => "_" + Property.ToLowerInvariant();

        public bool Equals(ColumnModel? other) => other != null && Property == other.Property && Name == other.Name
            && Kind == other.Kind && Storage == other.Storage && PropertyType == other.PropertyType && Accessibility == other.Accessibility;
        public override bool Equals(object? obj) => Equals(obj as ColumnModel);
        public override int GetHashCode() => (Property + Name).GetHashCode();
    }

    private sealed class RecordModel : IEquatable<RecordModel>
    {
        public RecordModel(string? ns, string className, string tableName, string accessibility, bool isSealed,
            ColumnModel[] columns, Problem[] problems)
        {
            Namespace = ns;
            ClassName = className;
            TableName = tableName;
            Accessibility = accessibility;
            Sealed = isSealed;
            Columns = columns;
            Problems = problems;
        }

        public string? Namespace { get; }
        public string ClassName { get; }
        public string TableName { get; }
        public string Accessibility { get; }
        public bool Sealed { get; }
        public ColumnModel[] Columns { get; }
        public Problem[] Problems { get; }

        public bool Equals(RecordModel? other) => other != null && Namespace == other.Namespace && ClassName == other.ClassName
            && TableName == other.TableName && Accessibility == other.Accessibility && Sealed == other.Sealed
            && Columns.SequenceEqual(other.Columns) && Problems.SequenceEqual(other.Problems);
        public override bool Equals(object? obj) => Equals(obj as RecordModel);
        public override int GetHashCode() => ClassName.GetHashCode();
    }
}
