namespace TARN;

/// <summary>A sound record of "~TARN_CONFIG/Sounds": the clip and how its audio source is set up.</summary>
public class SoundContent : BaseContent
{
    /// <summary>Resource-store path of the audio clip (column 2).</summary>
    public string AudioPath = "";
    public SoundType SoundType;
    /// <summary>Play as soon as the audio source exists; the cell "1" means yes.</summary>
    public bool IsPlayAwake;
    /// <summary>Loop the clip; the cell "1" means yes.</summary>
    public bool IsLoop;
    /// <summary>Playback volume, 0..1.</summary>
    public float Volume;
    /// <summary>0 = flat (2D) to 1 = positional (3D).</summary>
    public float SpatialBlend;
    /// <summary>Distances of the positional attenuation, handed to the audio source.</summary>
    public float MinDis;
    public float MaxDis;

    public override void FormatTxtData(List<string> rowData)
    {
        base.FormatTxtData(rowData);
        AudioPath = TableCells.Text(rowData, 2, nameof(AudioPath));
        SoundType = (SoundType)TableCells.Int(rowData, 3, nameof(SoundType));
        IsPlayAwake = TableCells.Flag(rowData, 4, nameof(IsPlayAwake));
        IsLoop = TableCells.Flag(rowData, 5, nameof(IsLoop));
        Volume = TableCells.Float(rowData, 6, nameof(Volume));
        SpatialBlend = TableCells.Float(rowData, 7, nameof(SpatialBlend));
        MinDis = TableCells.Float(rowData, 8, nameof(MinDis));
        MaxDis = TableCells.Float(rowData, 9, nameof(MaxDis));
    }
}
