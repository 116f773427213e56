namespace Busline.Engine { public sealed class Material { public Texture2D? MainTexture {get;set;} public Color Color {get;set;} } }
