/*
 * Checks that DataFolderLock lets one holder at a time have a data folder, and that a failed
 * TryTake returns null with an outcome that tells the reasons apart. The tests run in one process,
 * so a second TryTake on the same path stands for another copy of the program.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_second_taker_of_a_folder_is_told_another_copy_holds_it_until_the_first_lets_go()
    {
        using var dir = new TempFolder();
        DataFolderLock? first = DataFolderLock.TryTake(dir.Path, out DataFolderLock.Outcome a);
        Assert.NotNull(first);
        Assert.Equal(DataFolderLock.Outcome.Taken, a);

        Assert.Null(DataFolderLock.TryTake(dir.Path, out DataFolderLock.Outcome b));
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, b);

        // Disposing releases the lock, so the same folder can be taken again at once.
        first.Dispose();
        using DataFolderLock? again = DataFolderLock.TryTake(dir.Path, out DataFolderLock.Outcome c);
        Assert.Equal(DataFolderLock.Outcome.Taken, c);
    }

    [Fact]
    public void The_first_run_takes_the_lock_of_a_folder_not_made_yet()
    {
        using var dir = new TempFolder();
        using DataFolderLock? taken = DataFolderLock.TryTake(dir.File("new/data"), out DataFolderLock.Outcome outcome);
        Assert.Equal(DataFolderLock.Outcome.Taken, outcome);
        Assert.Null(DataFolderLock.TryTake(dir.File("new/data"), out _));
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_is_not_mistaken_for_another_copy()
    {
        using var dir = new TempFolder();
        // A regular file has the folder's name, so no lock file can be made inside it.
        File.WriteAllText(dir.File("data"), "a file where the folder belongs");
        Assert.Null(DataFolderLock.TryTake(dir.File("data"), out DataFolderLock.Outcome outcome));
        Assert.Equal(DataFolderLock.Outcome.Unavailable, outcome);
    }

    [Fact]
    public void A_folder_standing_at_the_lock_is_told_apart_from_another_copy_and_from_a_bad_folder()
    {
        using var dir = new TempFolder();
        // Here the data folder is fine, but a directory occupies the lock file's own name:
        // Blocked, not Unavailable.
        Directory.CreateDirectory(dir.File(DataFolderLock.FileName));
        Assert.Null(DataFolderLock.TryTake(dir.Path, out DataFolderLock.Outcome outcome));
        Assert.Equal(DataFolderLock.Outcome.Blocked, outcome);
    }
}
