using Cleanroom.Record;

// Appends numbered records to a trainee's file as fast as it can, until it is killed: the record
// file tests kill it in the middle of this loop and read what it left behind.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: RecordWriter DATA_FOLDER");
    return 2;
}
var store = new RecordStore(args[0]);
var mistakes = Enumerable.Range(0, 40).Select(i => new RecordedMistake("wrong order", new string('x', 200), i)).ToList();
for (var n = 0; ; n++)
{
    store.Add(new TrainingRecord { Trainee = "Writer", Training = "Loop", Title = n.ToString(System.Globalization.CultureInfo.InvariantCulture), Mistakes = mistakes, Duration = n });
    if (n == 0) Console.WriteLine("writing");
}
