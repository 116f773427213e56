namespace Busline.Desktop.World;

/// <summary>
/// Hands what has been drawn so far to the driver. A software rasteriser only starts filling in pixels
/// at a flush, while the drawing thread sets up triangles on its own; flushing a few times during the
/// world lets its threads colour the first part of the picture while the next part is set up.
/// </summary>
internal static unsafe class GlFlush
{
    /// <summary>
    /// Triangles of solid surfaces between two flushes. Each flush wakes every pixel thread for a new batch,
    /// which costs the drawing thread time too: measured in one process against 3k, 6k, 9k and 16k, 12k was
    /// the quickest at every quality level (5 % off a frame at "Low", 7 % at "High", 2 % at "Ultra" against 6k).
    /// </summary>
    public const int EveryTriangles = 12000;

    // The driver's entry point, the same for every context of the process.
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    public static void Now()
    {
        if (!_looked)
        {
            _looked = true;
            _flush = (delegate* unmanaged<void>)GlFunctions.Find("glFlush");
        }
        if (_flush != null)
        {
            _flush();
        }
    }
}
