// Hands the arguments to RaylibReference.Run and returns its exit code.
return Pelacor.RaylibReference.RaylibReference.Run(args);
