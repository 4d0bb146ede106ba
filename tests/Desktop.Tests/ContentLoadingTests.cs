using Xunit;

namespace OutpostZ.Desktop.Tests;

public class ContentLoadingTests
{
    [Fact]
    public void A_folder_named_by_the_variable_is_the_content_and_what_the_start_needs_of_it_is_checked()
    {
        string dir = Path.Combine(Path.GetTempPath(), "outpostz-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "palette.yaml"), "colors: {}\n");
            // The process's own environment is left alone: other tests start the game from it.
            string? Variables(string name) => name == ContentLoading.DirectoryVariable ? dir : null;
            Assert.Equal(dir, ContentLoading.FindContentDirectory(Variables));
            ContentLoading.Load(ContentLoading.FindContentDirectory(Variables), out var errors);

            // The start scene is both a constant the code loads and the plain start's: one error each.
            Assert.Equal(
                new[]
                {
                    "font.yaml(1,1): error font: the file is missing, and every text of the game is drawn with it",
                    "scenes/IngameInfinite.yaml(1,1): error SceneNames.IngameInfinite: unknown scene 'IngameInfinite', which the code names",
                    "scenes/Loading.yaml(1,1): error SceneNames.Loading: unknown scene 'Loading', which the code names",
                    "scenes/Title.yaml(1,1): error SceneNames.Title: unknown scene 'Title', which the code names",
                },
                errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
