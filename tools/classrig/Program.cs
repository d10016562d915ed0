using Bumbalo.Tools.ClassRig;

// One computer of the classroom rig, started inside its own network namespace by the rig:
//   teacher CLASS CODE
//   pupil CLASS CODE PROFILE NAME ANIMAL GAME-DLL
//   stranger CLASS VICTIM-ID DUMPFILE RIGHT-CODE
// It reads commands on standard input and answers on standard output (see the roles).
try
{
    return args.FirstOrDefault() switch
    {
        "teacher" when args.Length == 3 => new TeacherRole(args).Run(),
        "pupil" when args.Length == 7 => new PupilRole(args).Run(),
        "stranger" when args.Length == 5 => new StrangerRole(args).Run(),
        _ => Usage(),
    };
}
catch (Exception aException)
{
    Console.Out.WriteLine("ERROR\t" + aException);
    return 2;
}

static int Usage()
{
    Console.Error.WriteLine("usage: classrig teacher CLASS CODE");
    Console.Error.WriteLine("       classrig pupil CLASS CODE PROFILE NAME ANIMAL GAME-DLL");
    Console.Error.WriteLine("       classrig stranger CLASS VICTIM-ID DUMPFILE RIGHT-CODE");
    return 1;
}
