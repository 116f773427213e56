using Raylib_cs;

namespace Busline.Desktop.World;

public static partial class WorldRenderer
{
    /// <summary>
    /// Turns a depth texture into one that compares as it is read, so a single linear lookup filters the
    /// four nearest shadow-map texels. Raylib has no call for these texture settings, so they are set
    /// through the system's OpenGL library directly; without it the shader compares by hand.
    /// </summary>
    private static unsafe class DepthCompare
    {
        private const int Texture2D = 0x0DE1;
        private const int TextureCompareMode = 0x884C;
        private const int TextureCompareFunc = 0x884D;
        private const int CompareRefToTexture = 0x884E;
        private const int Lequal = 0x0203;
        private const int TextureMinFilter = 0x2801;
        private const int TextureMagFilter = 0x2800;
        private const int Linear = 0x2601;

        private static delegate* unmanaged<int, int, int, void> _texParameteri;

        public static bool Load()
        {
            if (_texParameteri != null)
            {
                return true;
            }
            var export = GlFunctions.Find("glTexParameteri");
            if (export == 0)
            {
                return false;
            }
            _texParameteri = (delegate* unmanaged<int, int, int, void>)export;
            return true;
        }

        public static void Enable(uint depthTexture)
        {
            Rlgl.EnableTexture(depthTexture);
            _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            _texParameteri(Texture2D, TextureCompareFunc, Lequal);
            _texParameteri(Texture2D, TextureMinFilter, Linear);
            _texParameteri(Texture2D, TextureMagFilter, Linear);
            Rlgl.DisableTexture();
        }
    }
}
