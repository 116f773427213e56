using Busline.Desktop.World;

namespace Busline.Desktop.Rendering;

/// <summary>
/// An OpenGL sampler object that reads textures without smoothing, bound over texture unit 0 for quads
/// drawn texel for pixel: there smooth sampling lands on texel centres and gives the texel itself, so
/// the picture is the same, and a software rasteriser fetches one texel a pixel instead of four.
/// Where the driver has no sampler objects it does nothing and everything stays smooth.
/// </summary>
internal sealed unsafe class NearestSampler : IDisposable
{
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int ClampToEdge = 0x812F;

    private delegate* unmanaged<uint, uint, void> _bind;
    private delegate* unmanaged<int, uint*, void> _delete;
    private uint _sampler;
    private bool _looked;
    private bool _bound;

    /// <summary>Whether quads may ask for nearest sampling (false until the first use finds the driver's sampler objects).</summary>
    public bool Available
    {
        get
        {
            Create();
            return _sampler != 0;
        }
    }

    /// <summary>Reads texture unit 0 without smoothing (<paramref name="nearest"/>) or as each texture says.</summary>
    public void Use(bool nearest)
    {
        if (_sampler == 0 || nearest == _bound)
        {
            return;
        }
        _bind(0, nearest ? _sampler : 0u);
        _bound = nearest;
    }

    private void Create()
    {
        if (_looked)
        {
            return;
        }
        _looked = true;
        var gen = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glGenSamplers");
        var parameter = (delegate* unmanaged<uint, int, int, void>)GlFunctions.Find("glSamplerParameteri");
        _bind = (delegate* unmanaged<uint, uint, void>)GlFunctions.Find("glBindSampler");
        _delete = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glDeleteSamplers");
        if (gen == null || parameter == null || _bind == null || _delete == null)
        {
            return;
        }
        uint id = 0;
        gen(1, &id);
        if (id == 0)
        {
            return;
        }
        parameter(id, TextureMinFilter, Nearest);
        parameter(id, TextureMagFilter, Nearest);
        parameter(id, TextureWrapS, ClampToEdge);
        parameter(id, TextureWrapT, ClampToEdge);
        _sampler = id;
    }

    public void Dispose()
    {
        if (_sampler == 0)
        {
            return;
        }
        Use(false);
        var id = _sampler;
        _delete(1, &id);
        _sampler = 0;
    }
}
