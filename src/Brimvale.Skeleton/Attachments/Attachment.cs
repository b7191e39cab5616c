using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// What a slot shows. Copies made for tinting or repacking keep the <see cref="timelineAttachment"/>
/// of their source, so deform keys written for the source still move them.
/// </summary>
public abstract class Attachment
{
    protected Attachment(string name)
    {
        this.name = name;
        timelineAttachment = this;
    }

    public string name { get; }

    /// <summary>The image in its atlas, or none (then it draws nothing).</summary>
    public AtlasRegion? region { get; set; }

    /// <summary>The image path looked up in the atlases.</summary>
    public string path { get; set; } = "";

    public Color color { get; set; } = Color.white;

    /// <summary>The attachment whose deform keys apply to this one.</summary>
    public Attachment timelineAttachment { get; set; }

    /// <summary>A copy with the same geometry; the caller changes colour or region.</summary>
    public abstract Attachment Copy();
}
