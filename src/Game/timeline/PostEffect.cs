using Engine;

namespace App.Core;

/// <summary>Runs its camera's picture through one material, and asks the camera for the depth-and-normals texture
/// such a material can read.</summary>
public class PostEffect : Behaviour, IImageEffect
{
    public Material? material;
    private Camera? cam;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam is not null) cam.DepthTextureMode |= DepthTextureMode.DepthNormals;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, material);
}
