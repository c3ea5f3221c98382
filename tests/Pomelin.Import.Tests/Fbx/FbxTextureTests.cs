/*
 * Writes a one-quad FBX whose texture path is filled in by the test, reads it back and checks
 * whether the material got its image. The model has its own folder inside m_Folder, so an image
 * can be placed within the model's reach or just outside it. The import's temporary folder lies
 * beside the model folder too, which keeps its files out of the search. IsLoadingMaterial and
 * BaseColorTexture must agree on the outcome.
 */
using Pomelin.Engine.Import;
using Pomelin.Engine.Rendering;

namespace Pomelin.Import.Tests.Fbx;

/// <summary>
/// An FBX texture is looked for as its path is written (relative, with either slash), then beside the model, then by
/// file name in the model's subfolders, never outside the model's folder; a texture that is not found leaves the
/// material as the loading material. Units become metres (centimetres here).
/// </summary>
public sealed class FbxTextureTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-fbx-tex-").FullName;

    /// <summary>
    /// The first string is the path written in the FBX, the second is where the image is put,
    /// relative to the model folder. In row three the Windows path does not exist, but its file
    /// name is found beside the model; in row four there is no maps folder, and body.png turns up
    /// in texture/bake. The two rows with ../body.png place a real image next to the model folder,
    /// so they fail because of where it lies, not because it is absent. The null row places no
    /// image.
    /// </summary>
    [Theory]
    [InlineData(@"texture\bake\body.png", "texture/bake/body.png", true)]
    [InlineData("texture/bake/body.png", "texture/bake/body.png", true)]
    [InlineData(@"C:\Users\someone\maps\body.png", "body.png", true)]
    [InlineData(@"maps\body.png", "texture/bake/body.png", true)]
    [InlineData(@"..\body.png", "../body.png", false)]
    [InlineData("/tmp/body.png", "../body.png", false)]
    [InlineData(@"texture\bake\body.png", null, false)]
    public void Textures_are_found_inside_the_model_folder_only(string written, string? placeAt, bool found)
    {
        var modelFolder = Path.Combine(m_Folder, "model");
        Directory.CreateDirectory(modelFolder);
        if (placeAt is not null)
        {
            // GetFullPath resolves the dots: model/../body.png becomes body.png directly in
            // m_Folder.
            var target = Path.GetFullPath(Path.Combine(modelFolder, placeAt));
            // Does nothing when the folder already exists, as it does for an image beside the
            // model.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, new Texture2D(4, 4).EncodeToPng());
        }
        var path = Path.Combine(modelFolder, "quad.fbx");
        // Replace fills in every occurrence, so FileName and RelativeFilename carry the same path
        // and neither can rescue the other.
        File.WriteAllText(path, QuadFbx.Replace("TEXTURE_PATH", written));

        var model = ModelFileReader.Read(path, new ModelImportOptions { TemporaryFolder = Path.Combine(m_Folder, "temp") });

        var material = Assert.Single(model.Materials);
        Assert.Equal(!found, material.IsLoadingMaterial);
        Assert.Equal(found, material.BaseColorTexture is not null);
        if (found)
        {
            // A width of 4 is that of the image written above, so the file was decoded and not
            // merely found. The material holds an index into model.Textures.
            Assert.Equal(4, model.Textures[material.BaseColorTexture!.Texture].Image!.Width);
        }
        var mesh = Assert.Single(model.Meshes);
        // The quad's UVs must survive the conversion, whether or not the texture was found.
        Assert.NotNull(mesh.Uv0);
        // Centimetres: the root turns the 100-unit quad into one metre.
        Assert.Equal(0.01f, model.Nodes[model.RootNodes[0]].LocalScale.X, 4);
    }

    [Fact]
    public void A_link_leading_out_of_the_model_folder_is_not_followed()
    {
        var modelFolder = Path.Combine(m_Folder, "model");
        Directory.CreateDirectory(Path.Combine(modelFolder, "texture"));
        var outside = Path.Combine(m_Folder, "private.png");
        File.WriteAllBytes(outside, new Texture2D(4, 4).EncodeToPng());
        // The link's own path lies inside the model folder and matches the path written in the
        // FBX, so a comparison of path text would accept it; only resolving the target shows that
        // it leads outside.
        File.CreateSymbolicLink(Path.Combine(modelFolder, "texture", "body.png"), outside);
        var path = Path.Combine(modelFolder, "quad.fbx");
        File.WriteAllText(path, QuadFbx.Replace("TEXTURE_PATH", @"texture\body.png"));

        var model = ModelFileReader.Read(path, new ModelImportOptions { TemporaryFolder = Path.Combine(m_Folder, "temp") });

        // The target is a valid PNG that the link makes readable, so the loading material results
        // from the refusal and not from a broken image.
        Assert.True(Assert.Single(model.Materials).IsLoadingMaterial);
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    // A one-quad ASCII FBX whose material's texture is named TEXTURE_PATH.
    private const string QuadFbx = AsciiFbxHeader.Text + """
        Objects:  {
            Geometry: 100, "Geometry::Quad", "Mesh" {
                Vertices: *12 {
                    a: 0,0,0,100,0,0,100,100,0,0,100,0
                }
                PolygonVertexIndex: *4 {
                    a: 0,1,2,-4
                }
                GeometryVersion: 124
                LayerElementUV: 0 {
                    Version: 101
                    Name: "UVMap"
                    MappingInformationType: "ByPolygonVertex"
                    ReferenceInformationType: "IndexToDirect"
                    UV: *8 {
                        a: 0,0,1,0,1,1,0,1
                    }
                    UVIndex: *4 {
                        a: 0,1,2,3
                    }
                }
                LayerElementMaterial: 0 {
                    Version: 101
                    Name: ""
                    MappingInformationType: "AllSame"
                    ReferenceInformationType: "IndexToDirect"
                    Materials: *1 {
                        a: 0
                    }
                }
                Layer: 0 {
                    Version: 100
                    LayerElement:  {
                        Type: "LayerElementUV"
                        TypedIndex: 0
                    }
                    LayerElement:  {
                        Type: "LayerElementMaterial"
                        TypedIndex: 0
                    }
                }
            }
            Model: 200, "Model::Quad", "Mesh" {
                Version: 232
                Properties70:  {
                }
            }
            Material: 300, "Material::Skin", "" {
                Version: 102
                ShadingModel: "phong"
                Properties70:  {
                    P: "DiffuseColor", "Color", "", "A",1,1,1
                }
            }
            Texture: 400, "Texture::SkinTex", "" {
                Type: "TextureVideoClip"
                Version: 202
                TextureName: "Texture::SkinTex"
                FileName: "TEXTURE_PATH"
                RelativeFilename: "TEXTURE_PATH"
            }
        }
        Connections:  {
            C: "OO",200,0
            C: "OO",100,200
            C: "OO",300,200
            C: "OP",400,300, "DiffuseColor"
        }
        """;
}
