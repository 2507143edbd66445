/*
 * Checks how DocComments turns XML documentation into plain text for a type or a field. Both tests
 * query one parsed document, Docs, whose member names have to match the nested sample classes,
 * because lookups start from reflection objects.
 */
using Partwise.Host.Data;

namespace Partwise.Tests.Authoring;

public class DocCommentsTests
{
    public class Documented
    {
        public int speed;
    }

    public class Undocumented : Documented;

    /// <summary>
    /// The names join nested types with a dot, as XML documentation does, while reflection's
    /// FullName uses a plus; a lookup has to bridge the two.
    /// </summary>
    private static readonly DocComments Docs = DocComments.Parse("""
        <doc><members>
          <member name="T:Partwise.Tests.Authoring.DocCommentsTests.Documented">
            <summary>
              Follows a <see cref="T:Partwise.Host.Scene.Camera"/> at <c>speed</c> metres a second;
              <see langword="null"/> stops it.
              <para>Second paragraph.</para>
            </summary>
          </member>
          <member name="F:Partwise.Tests.Authoring.DocCommentsTests.Documented.speed">
            <summary>See <see cref="M:Partwise.Host.World.Step(System.Single)"/> and <paramref name="dt"/>.</summary>
          </member>
        </members></doc>
        """);

    [Fact]
    public void A_summary_reads_as_one_line_of_plain_text()
    {
        Assert.Equal("Follows a Camera at speed metres a second; null stops it. Second paragraph.", Docs.Of(typeof(Documented)));
        Assert.Equal("See Step and dt.", Docs.Of(typeof(Documented).GetField(nameof(Documented.speed))!));
    }

    [Fact]
    public void A_class_without_a_summary_takes_its_base_class_summary_and_inherited_fields_keep_theirs()
    {
        Assert.Equal(Docs.Of(typeof(Documented)), Docs.Of(typeof(Undocumented)));
        // GetField on the derived class returns the field that Documented declares, so its
        // declaring type leads to the entry.
        Assert.Equal("See Step and dt.", Docs.Of(typeof(Undocumented).GetField(nameof(Documented.speed))!));
        Assert.Null(Docs.Of(typeof(DocCommentsTests)));
    }
}
